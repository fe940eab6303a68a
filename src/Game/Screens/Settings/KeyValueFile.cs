using System.Globalization;
using System.Text;
using FortDefence.Engine;

namespace FortDefence.Game.Screens.Settings;

/// <summary>
/// A small text file of "key=value" lines in the data folder, for the settings and the statistics.
/// Written whole through a temporary file, so a crash never leaves half a file. Read line by line: a
/// bad line costs only its own value. A file that is not text at all is kept aside, so nothing the
/// player had is lost, and reads as empty.
/// </summary>
public sealed class KeyValueFile
{
    public const string UnreadableSuffix = ".unreadable";

    // A few settings of a few bytes each: anything larger is not a file the game wrote.
    private const int MaxFileSize = 64 * 1024;

    private readonly ILog log;

    public KeyValueFile(string folder, string fileName, ILog log)
    {
        FilePath = Path.Combine(folder, fileName);
        this.log = log;
    }

    public string FilePath { get; }

    public string AsidePath => FilePath + UnreadableSuffix;

    /// <summary>
    /// The file's pairs, the last of a repeated key winning; empty when the file is missing. Lines that are
    /// not key=value are skipped with a warning. Null when the file could not be read as text: it was kept
    /// aside and a warning written.
    /// </summary>
    public Dictionary<string, string>? Read()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(FilePath))
        {
            return values;
        }
        string text;
        try
        {
            // Only a small regular file: a FIFO, a device or a huge file is refused, never read or copied.
            var bytes = BoundedFile.Read(FilePath, MaxFileSize) ?? Array.Empty<byte>();
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
            if (text.Contains('\0'))
            {
                throw new DecoderFallbackException("it holds NUL bytes");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            KeepAside(e.Message, copy: e is not FileRefusedException);
            return null;
        }
        int good = 0, bad = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                bad++;
                log.Warning($"{Path.GetFileName(FilePath)}: line \"{Shorten(line)}\" is not key=value; skipped");
                continue;
            }
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
            good++;
        }
        if (good == 0 && bad > 0)
        {
            KeepAside("no line of it is key=value", copy: true);
            return null;
        }
        return values;
    }

    /// <summary>Writes every pair, one a line; false (with a warning) when the folder refused it.</summary>
    public bool Write(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            text.Append(key).Append('=').Append(value).Append('\n');
        }
        var temp = FilePath + ".tmp";
        try
        {
            File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not write {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>An integer value, or null (with a warning) when the key is there but holds no integer.</summary>
    public int? Int(Dictionary<string, string> values, string key)
    {
        if (!values.TryGetValue(key, out var text))
        {
            return null;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            return v;
        }
        // A number too large for an integer still says "as much as it can be".
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsNaN(d))
        {
            return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)Math.Round(d);
        }
        log.Warning($"{Path.GetFileName(FilePath)}: \"{key}\" is not a number (\"{Shorten(text)}\"); it takes its default");
        return null;
    }

    /// <summary>A finite real value, or null (with a warning) when the key is there but holds none.</summary>
    public double? Real(Dictionary<string, string> values, string key)
    {
        if (!values.TryGetValue(key, out var text))
        {
            return null;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v))
        {
            return v;
        }
        log.Warning($"{Path.GetFileName(FilePath)}: \"{key}\" is not a number (\"{Shorten(text)}\"); it takes its default");
        return null;
    }

    private void KeepAside(string reason, bool copy)
    {
        if (!copy)
        {
            log.Warning($"{FilePath} could not be read ({reason}); starting afresh");
            return;
        }
        try
        {
            File.Copy(FilePath, AsidePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The copy is a courtesy; the game goes on with fresh values either way.
        }
        log.Warning($"{FilePath} could not be read ({reason}); starting afresh, the file was kept as {AsidePath}");
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
