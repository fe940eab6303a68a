using System.Globalization;
using FortDefence.Engine;

namespace FortDefence.Game.Replays;

/// <summary>The data folder's Replays/ folder: one file a battle, the newest <see cref="Kept"/> kept.</summary>
public static class ReplayFolder
{
    public const string FolderName = "Replays";
    public const int Kept = 20;

    private static int handedOver;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>
    /// Hands the replay to <paramref name="writer"/> (the save writer unless told): compressing, hashing
    /// and writing it run off the frame, in the order the battles ended, and the program's last flush waits
    /// for them. <paramref name="done"/> gets the path (null when it could not be written) on the writer's thread.
    /// </summary>
    public static void SaveLater(string dataFolder, ReplayFile replay, DateTime now, ILog log, Action<string?> done,
        External_Tools.SaveWriter? writer = null)
    {
        // Every replay is a file of its own: none replaces another still waiting.
        string key = "replay#" + Interlocked.Increment(ref handedOver);
        (writer ?? External_Tools.SaveWriter.Shared).Submit(key, () => done(Save(dataFolder, replay, now, log)));
    }

    /// <summary>
    /// Writes the replay (under a temporary name, then renamed, so no half file is ever listed) and
    /// removes the oldest beyond <see cref="Kept"/>. A folder that cannot be written costs the replay
    /// only: one warning, and null.
    /// </summary>
    public static string? Save(string dataFolder, ReplayFile replay, DateTime now, ILog log)
    {
        string folder = PathIn(dataFolder);
        try
        {
            Directory.CreateDirectory(folder);
            string stem = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            // Numbered within the millisecond, so names sort in the order the battles ended.
            string path = "";
            for (int i = 1; i == 1 || File.Exists(path); i++)
            {
                path = Path.Combine(folder, $"{stem}-{i:D3}{ReplayFile.Extension}");
            }
            string temporary = path + ".tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(replay.ToBytes());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path);
            RemoveOld(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The battle's replay cannot be written in {folder} ({e.Message}); no replay is kept of it");
            return null;
        }
    }

    /// <summary>The replays in the folder, oldest first (their names are the time they were written).</summary>
    public static List<string> List(string dataFolder)
    {
        string folder = PathIn(dataFolder);
        if (!Directory.Exists(folder))
        {
            return new List<string>();
        }
        var files = Directory.GetFiles(folder, "*" + ReplayFile.Extension).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static void RemoveOld(string folder)
    {
        var files = Directory.GetFiles(folder, "*" + ReplayFile.Extension).ToList();
        files.Sort(StringComparer.Ordinal);
        for (int i = 0; i < files.Count - Kept; i++)
        {
            File.Delete(files[i]);
            // A report saved beside the replay goes with it.
            File.Delete(Path.ChangeExtension(files[i], ".png"));
        }
    }
}
