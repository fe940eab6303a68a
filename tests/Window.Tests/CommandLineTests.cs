/*
 * Starts the program with bad, missing or unusable arguments and displays and checks its exit code
 * and its exact words. Each test makes one run through GameProcess and reads the result: 2 stands
 * for refused arguments or a refused replay, 3 for no usable display, and 0 for help.
 */
namespace FortDefence.Window.Tests;

/// <summary>What the program says and returns before any window opens.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Must match the program's own text letter by letter; a new option has to be added in both
    /// places.
    /// </summary>
    private const string Usage = "usage: FortDefence [--data-dir DIR] [--seed N] [--scene N] [--frames N] [--screenshot FILE] [--replay FILE]";

    /// <summary>
    /// The rows cover an unknown option, options without their value, text where a number belongs,
    /// zero frames, a fraction as seed, a negative scene and a leftover argument.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene", "-1")]
    [InlineData("--screenshot")]
    [InlineData("--replay")]
    [InlineData("--frames", "10", "extra")]
    public void AWrongOptionPrintsTheUsageLineAndExitsWithTwo(params string[] args)
    {
        var result = GameProcess.Run(args);

        Assert.Equal(2, result.ExitCode);
        Assert.Equal([Usage], result.ErrorLines);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedWithTheUsageLine()
    {
        // 7 is a well-formed number, unlike the -1 above, so the refusal adds its reason to the
        // usage text on the same line.
        var result = GameProcess.Run(["--scene", "7", "--frames", "1"]);

        Assert.Equal(2, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith(Usage, line);
        Assert.Contains("no scene 7", line);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        var result = GameProcess.Run(["--help"]);

        Assert.Equal(0, result.ExitCode);
        // Help was asked for, so it goes to standard output; the refusals above go to standard
        // error.
        Assert.StartsWith(Usage, result.StandardOutput);
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoAndExitsWithThree()
    {
        // Both variables are taken away, so a desktop session on the test machine cannot supply a
        // display by either route.
        var result = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.Equal("FortDefence needs a graphical display (DISPLAY is not set). Run it on a desktop, or under a virtual screen: xvfb-run dotnet run --project src/FortDefence", line);
    }

    [Fact]
    public void ADisplayThatNamesNoServerGetsTheOneLineMessageAndExitCodeThree()
    {
        // A display number no virtual screen of the test machine uses.
        var result = GameProcess.Run(["--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(3, result.ExitCode);
        var line = Assert.Single(result.ErrorLines);
        Assert.StartsWith("FortDefence cannot open the display :987 (no X server answers there).", line);
    }

    [Fact]
    public void AReplayThatIsNotOneIsRefusedInOneLineAndTheDataFolderIsLeftAlone()
    {
        string folder = Path.Combine(Path.GetTempPath(), "fortdefence-badreplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Four arbitrary bytes take the place of a player's save. They need not be loadable,
            // as the test asks just that they come through unchanged.
            string save = Path.Combine(folder, "patch.bin");
            File.WriteAllBytes(save, [1, 2, 3, 4]);
            string replay = Path.Combine(folder, "bad.fdreplay");
            File.WriteAllText(replay, "not a replay at all");

            var result = GameProcess.Run(["--data-dir", folder, "--replay", replay]);

            Assert.Equal(2, result.ExitCode);
            var line = Assert.Single(result.ErrorLines);
            Assert.Equal("FortDefence cannot play the replay: this is not a FortDefence replay. Nothing was played.", line);
            Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(save));
            // The full list of names shows that no file was added or renamed. It is sorted because
            // GetFiles promises no order.
            Assert.Equal(["bad.fdreplay", "patch.bin"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
