using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using FortDefence.Engine;

namespace External_Tools;

/// <summary>One of the two stored copies of the save, as found at start.</summary>
public sealed class StoredSave
{
    public StoredSave(string path, byte[]? image, string? problem, SaveHash? record)
    {
        Path = path;
        Image = image;
        Problem = problem;
        Record = record;
    }

    public string Path { get; }

    /// <summary>The image inside the file; null when the file is missing or is no saved image.</summary>
    public byte[]? Image { get; }

    /// <summary>Why the file cannot be used as it is; null for a file that is whole.</summary>
    public string? Problem { get; }

    /// <summary>The entry of the hash record this file matches; null when none does (or there is no record).</summary>
    public SaveHash? Record { get; }

    public bool Exists => Image != null || Problem != null;
}

/// <summary>A save the hash record vouches for: its number, when it was made, its size and hash.</summary>
public sealed record SaveHash(long Sequence, DateTime SavedAt, int Size, string Sha256);

/// <summary>
/// The save file's second copy and the record of hashes kept beside it. The save file itself keeps its
/// exact bytes; the copy is identical, and the record names the hashes of the last two saves, so that a
/// copy caught between two saves by a crash still matches one of them.
/// </summary>
public static class SaveCopies
{
    public const string CopyName = "patch.copy.bin";
    public const string RecordName = "patch.hash";
    internal const string TempSuffix = ".saving";

    private const string RecordHeader = "FortDefence save hashes 1";
    private const int MaxRecordSize = 4096;

    public static string CopyPath(string saveFile) => Path.Combine(FolderOf(saveFile), CopyName);

    public static string RecordPath(string saveFile) => Path.Combine(FolderOf(saveFile), RecordName);

    /// <summary>
    /// Writes one save: the record first (naming the new hash and those of the two files as they are
    /// now), then the copy, then the save file, each whole before the next starts. At every moment one of
    /// the two files is a save that the record vouches for, however often the program dies midway.
    /// </summary>
    internal static void Write(string saveFile, byte[] fileBytes, DateTime savedAt)
    {
        // A data folder removed while the game runs is made again.
        Directory.CreateDirectory(FolderOf(saveFile));
        var record = OnDisk(saveFile, ReadRecord(saveFile));
        long sequence = record.Count > 0 ? record.Max(h => h.Sequence) + 1 : 1;
        var entry = new SaveHash(sequence, savedAt, fileBytes.Length, Hash(fileBytes));
        record.RemoveAll(h => h.Sha256 == entry.Sha256);
        record.Insert(0, entry);
        WriteAtomically(RecordPath(saveFile), Encoding.ASCII.GetBytes(FormatRecord(record)));
        try
        {
            WriteAtomically(CopyPath(saveFile), fileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something that is not ours sits where the copy goes: the save itself still lands.
            SaveFileHandler.Warn("The second copy of the save could not be written: " + SaveFileHandler.Reason(e));
        }
        WriteAtomically(saveFile, fileBytes);
        BoundedFile.FlushFolder(FolderOf(saveFile));
    }

    /// <summary>Removes what a program that died while saving left staged.</summary>
    public static void RemoveStaged(string saveFile)
    {
        foreach (var path in new[] { saveFile, CopyPath(saveFile), RecordPath(saveFile) })
        {
            if (BoundedFile.Exists(path + TempSuffix))
            {
                TryDelete(path + TempSuffix);
            }
        }
    }

    // The entries that vouch for the save file and its copy as they are on disk now: those of the record
    // they match, or, with no record yet (a save from before the copies), the files that are whole saves.
    // An entry for a save that never landed is dropped, so the record always names what is really there.
    private static List<SaveHash> OnDisk(string saveFile, List<SaveHash> record)
    {
        var kept = new List<SaveHash>();
        foreach (var path in new[] { saveFile, CopyPath(saveFile) })
        {
            byte[]? content;
            try
            {
                content = SaveFileHandler.ReadBytes(path);
            }
            catch (SaveReadException)
            {
                continue;
            }
            if (content == null)
            {
                continue;
            }
            string hash = Hash(content);
            if (kept.Any(h => h.Sha256 == hash))
            {
                continue;
            }
            var match = record.FirstOrDefault(h => h.Sha256 == hash && h.Size == content.Length);
            if (match != null)
            {
                kept.Add(match);
            }
            else if (record.Count == 0 && IsWholeFile(content))
            {
                kept.Add(new SaveHash(0, File.GetLastWriteTime(path), content.Length, hash));
            }
        }
        return kept;
    }

    private static bool IsWholeFile(byte[] content)
    {
        try
        {
            SaveFileHandler.Unwrap(content);
            return true;
        }
        catch (SaveReadException)
        {
            return false;
        }
    }

    /// <summary>The save file and its copy as they are on disk, each checked against the record.</summary>
    public static IReadOnlyList<StoredSave> Read(string saveFile)
    {
        var record = ReadRecord(saveFile);
        return new[] { ReadOne(saveFile, record), ReadOne(CopyPath(saveFile), record) };
    }

    /// <summary>The hashes of the record, newest first; empty when it is missing or cannot be read.</summary>
    public static List<SaveHash> ReadRecord(string saveFile)
    {
        var result = new List<SaveHash>();
        string? text;
        try
        {
            text = BoundedFile.ReadText(RecordPath(saveFile), MaxRecordSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return result;
        }
        if (text == null)
        {
            return result;
        }
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != RecordHeader)
        {
            return result;
        }
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(' ');
            if (f.Length == 4
                && long.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out long sequence)
                && DateTime.TryParseExact(f[1], "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)
                && int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int size)
                && f[3].Length == 64 && f[3].All(char.IsAsciiHexDigitLower))
            {
                result.Add(new SaveHash(sequence, at, size, f[3]));
            }
        }
        return result.OrderByDescending(h => h.Sequence).ToList();
    }

    internal static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static StoredSave ReadOne(string path, List<SaveHash> record)
    {
        byte[]? content;
        try
        {
            content = SaveFileHandler.ReadBytes(path);
        }
        catch (SaveReadException e)
        {
            return new StoredSave(path, null, e.Message, null);
        }
        if (content == null)
        {
            return new StoredSave(path, null, null, null);
        }
        string hash = Hash(content);
        var match = record.FirstOrDefault(h => h.Sha256 == hash && h.Size == content.Length);
        byte[] image;
        try
        {
            image = SaveFileHandler.Unwrap(content);
        }
        catch (SaveReadException e)
        {
            return new StoredSave(path, null, e.Message, null);
        }
        string? problem = match == null && record.Count > 0 ? "it does not match the record of its hash" : null;
        return new StoredSave(path, image, problem, match);
    }

    private static string FormatRecord(List<SaveHash> record)
    {
        var text = new StringBuilder(RecordHeader).Append('\n');
        foreach (var h in record)
        {
            text.Append(h.Sequence.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(h.SavedAt.ToString("o", CultureInfo.InvariantCulture)).Append(' ')
                .Append(h.Size.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(h.Sha256).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Written and flushed beside the target, then renamed over it; on failure nothing is left behind.</summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Overwritten by the next save anyway.
        }
    }

    private static string FolderOf(string saveFile) => Path.GetDirectoryName(Path.GetFullPath(saveFile)) ?? ".";
}
