using System.Globalization;
using FortDefence.Engine;
using FortDefence.Game.Replays;

namespace FortDefence.Game.Report;

/// <summary>Where a battle report's picture is written: beside its replay, under the replay's name.</summary>
public static class ReportFile
{
    public const string Extension = ".png";

    /// <summary>The replay's name with <see cref="Extension"/>; without a replay, a name of the time in the Replays/ folder.</summary>
    public static string PathFor(string dataFolder, string? replayPath, DateTime now) => replayPath != null
        ? Path.ChangeExtension(replayPath, Extension)
        : Path.Combine(ReplayFolder.PathIn(dataFolder), "rapport-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + Extension);

    /// <summary>Writes the picture whole or not at all; a folder that cannot be written gives a warning and null.</summary>
    public static string? Save(string path, byte[] png, ILog log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temporary = path + ".tmp";
            File.WriteAllBytes(temporary, png);
            File.Move(temporary, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The battle report cannot be written to {path} ({e.Message})");
            return null;
        }
    }
}
