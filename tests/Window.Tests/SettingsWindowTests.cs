/*
 * Writes a settings file into a fresh data folder, runs the game there for 40 frames and takes the
 * window's size from the screenshot. The settings file is then read again to see what the game
 * kept or changed in it.
 */
namespace FortDefence.Window.Tests;

/// <summary>The window opens as the player's settings file says, under a 1280×720 virtual screen.</summary>
public sealed class SettingsWindowTests : TempFolderTest
{
    /// <summary>
    /// 800×600 fits and is used as it stands; full screen takes the screen's 1280×720 over the
    /// saved 800×600; 5000×4000 is cut to 1280×720, and the file then holds the smaller width.
    /// </summary>
    [Theory]
    [InlineData("windowWidth=800\nwindowHeight=600\n", 800, 600, "windowWidth=800")]
    [InlineData("fullScreen=1\nwindowWidth=800\nwindowHeight=600\n", 1280, 720, "fullScreen=1")]
    [InlineData("windowWidth=5000\nwindowHeight=4000\nmusicVolume=30\n", 1280, 720, "windowWidth=1280")]
    public void TheWindowOpensAtTheSavedSizeOrFullScreenAndNeverLargerThanTheScreen(string settings, int width, int height, string kept)
    {
        GameProcess.RequireDisplay();
        var data = Path.Combine(folder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "settings.txt");
        File.WriteAllText(file, settings);
        var png = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".png");

        var result = GameProcess.Run(["--data-dir", data, "--scene", "1", "--frames", "40", "--screenshot", png]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StandardError}");
        var picture = Png.Load(png);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        var text = File.ReadAllText(file);
        Assert.Contains(kept, text);
        // Only the oversized case sets the music volume, so this picks it out.
        if (settings.Contains("musicVolume=30", StringComparison.Ordinal))
        {
            // Shrunk to the screen with a warning, the other settings kept.
            Assert.Contains("musicVolume=30", text);
            Assert.Contains(result.ErrorLines, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("windowWidth", StringComparison.Ordinal));
        }
    }
}
