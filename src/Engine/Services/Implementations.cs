using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace FortDefence.Engine;

/// <summary>Seeded uniform random numbers; the same seed draws the same sequence.</summary>
public sealed class SeededRandom : IRandom
{
    private const int Steps = 1 << 24;
    private readonly Random random;
    private readonly int seed;
    private long draws;

    public SeededRandom(int seed)
    {
        this.seed = seed;
        random = new Random(seed);
    }

    // 2^24 + 1 equally spaced values: both 0 and 1 can come out, as a closed interval asks.
    public float Value()
    {
        draws++;
        return random.Next(Steps + 1) / (float)Steps;
    }

    public int RangeInclusive(int min, int max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }
        draws++;
        return (int)(min + (long)Math.Floor(random.NextDouble() * ((long)max - min + 1)));
    }

    /// <summary>
    /// The same seed brought to the same place: every draw of a seeded source takes one step of its
    /// sequence, so stepping a fresh one as many times lands where this one is.
    /// </summary>
    public IRandom Fork()
    {
        var copy = new SeededRandom(seed);
        for (long i = 0; i < draws; i++)
        {
            copy.random.NextDouble();
        }
        copy.draws = draws;
        return copy;
    }

    public float Range(float min, float max) => min + (max - min) * Value();
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}

/// <summary>A clock a test sets by hand.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) => Now = now;
    public DateTime Now { get; set; }
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Writes to standard error with a level prefix; nothing else reads it.</summary>
public sealed class ConsoleLog : ILog
{
    private readonly TextWriter writer;

    public ConsoleLog(TextWriter? writer = null) => this.writer = writer ?? Console.Error;

    public void Info(string message) => writer.WriteLine(message);
    public void Warning(string message) => writer.WriteLine("warning: " + message);
    public void Error(string message) => writer.WriteLine("error: " + message);
}

/// <summary>Keeps every line; tests read it.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(string Level, string Message)> lines = new();

    public IReadOnlyList<(string Level, string Message)> Lines => lines;
    public IEnumerable<string> Messages => lines.Select(l => l.Message);

    public void Info(string message) => lines.Add(("info", message));
    public void Warning(string message) => lines.Add(("warning", message));
    public void Error(string message) => lines.Add(("error", message));

    public bool Contains(string message) => lines.Any(l => l.Message == message);
}

public sealed class DataFolder : IDataFolder
{
    /// <summary>
    /// The folder, created when missing. A folder that cannot be created (a read-only parent, no room) does
    /// not stop the game: <see cref="Problem"/> says why, and saves try again to create it.
    /// </summary>
    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = e.Message;
        }
    }

    public string Path { get; }

    /// <summary>Why the folder could not be created; null when it is there.</summary>
    public string? Problem { get; }

    /// <summary>The user's local application-data folder for the game.</summary>
    public static string DefaultPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return System.IO.Path.Combine(root, "FortDefence");
    }
}

/// <summary>
/// Preferences kept in a small text file of "key=value" lines, rewritten whole on each change
/// (through a temporary file, so a crash never leaves half a file).
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "preferences.txt";

    // A few keys of a few bytes each: anything larger is not a file the game wrote.
    private const int MaxFileSize = 64 * 1024;

    private readonly string path;
    private readonly ILog log;
    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);

    public FilePreferences(string folder, ILog log)
    {
        path = System.IO.Path.Combine(folder, FileName);
        this.log = log;
        Load();
    }

    public string FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    /// <summary>
    /// Rewrites the file. A folder that cannot be written (read-only, full) costs one line in the log
    /// and leaves no temporary file; the values stay in memory and the next change tries again.
    /// </summary>
    public void Save()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in values)
        {
            text.Append(key).Append('=').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            log.Warning($"Preferences not saved ({e.Message})");
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the next save overwrites it.
        }
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Contains('=') || key.Contains('\n') || key.Contains('\r'))
        {
            throw new ArgumentException("A preference key is a non-empty name without '=' or line breaks.", nameof(key));
        }
    }

    // Only a regular file of bounded size is read; anything else (garbage, a device, a FIFO, a file the
    // user may not read) is reported once and the game starts with empty preferences.
    private void Load()
    {
        byte[]? content = null;
        try
        {
            content = BoundedFile.Read(path, MaxFileSize);
            if (content == null)
            {
                return;
            }
            var parsed = new Dictionary<string, int>(StringComparer.Ordinal);
            var lines = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(content).TrimStart('\uFEFF').Split('\n');
            foreach (var line in lines)
            {
                var raw = line.TrimEnd('\r');
                if (raw.Length == 0)
                {
                    continue;
                }
                int eq = raw.IndexOf('=');
                if (eq <= 0 || !int.TryParse(raw.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                {
                    throw new FormatException($"line \"{Shorten(raw)}\" is not key=integer");
                }
                parsed[raw[..eq]] = v;
            }
            foreach (var (k, v) in parsed)
            {
                values[k] = v;
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            if (content == null)
            {
                log.Warning($"Preferences file {path} could not be read ({e.Message}); starting with empty preferences");
                return;
            }
            // Only what was read is kept aside, never more than the bound.
            var aside = path + ".unreadable";
            try
            {
                File.WriteAllBytes(aside, content);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                aside = "not kept: " + copy.Message;
            }
            log.Warning($"Preferences file {path} could not be read ({e.Message}); starting with empty preferences, the file was kept as {aside}");
        }
    }

    private static string Shorten(string line) => line.Length <= 40 ? line : line[..40] + "...";
}

public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() { }
}

/// <summary>
/// Opens http and https addresses with the desktop's opener, passing the address as a single
/// argument and never through a shell.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly ILog log;

    public SystemBrowser(ILog log) => this.log = log;

    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            log.Warning($"Refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(new Uri(url).AbsoluteUri);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open the browser: {e.Message}");
            return false;
        }
    }
}

/// <summary>Remembers what was asked of it; used headless and in tests.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!SystemBrowser.IsAllowed(url))
        {
            return false;
        }
        Opened.Add(url);
        return true;
    }
}

public sealed class PlainDevice : IDevice
{
    public bool KeepScreenOn { get; set; }
}
