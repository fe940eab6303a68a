/*
 * Points ALSA at a configuration of its own whose default device discards sound, then runs the
 * game briefly and checks its exit code and log.
 */
namespace FortDefence.Window.Tests;

/// <summary>The sound path, on ALSA's null device: it takes sound and plays it nowhere.</summary>
public sealed class SoundTests : TempFolderTest
{
    [Fact]
    public void WithASoundDeviceTheGamePlaysItsSoundsAndRuns()
    {
        GameProcess.RequireDisplay();
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");

        var result = GameProcess.Run(
            ["--data-dir", Path.Combine(folder, "data"), "--scene", "100", "--frames", "45"],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config });

        Assert.True(result.ExitCode == 0, result.StandardError);
        // The game can also run silent, so a clean exit alone would not show that the device was
        // opened.
        Assert.DoesNotContain("No sound device: the game runs silent", result.StandardError);
    }
}
