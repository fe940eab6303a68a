using System.Globalization;
using System.Numerics;
using FortDefence.Engine;
using FortDefence.Engine.Testing;
using FortDefence.Game.Content;
using FortDefence.Game.Content.Menu;
using FortDefence.Game.Screens.Menu;

namespace FortDefence.Window.Tests;

/// <summary>The menu in a real window: the terms over it on a first start, the bar and the fort once they are accepted.</summary>
public sealed class MenuWindowTests : TempFolderTest
{
    // From the loading scene, long enough to reach the menu and let its panels settle.
    private Png Menu(string name, string? preferences)
    {
        GameProcess.RequireDisplay();
        var data = Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        if (preferences != null)
        {
            File.WriteAllText(Path.Combine(data, "preferences.txt"), preferences);
        }
        var png = Path.Combine(folder, name + ".png");
        var result = GameProcess.Run(["--data-dir", data, "--seed", "1", "--scene", "0", "--frames", "420", "--screenshot", png]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StandardError}");
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("Scene \"MainMenu\" loaded", result.StandardError);
        return Png.Load(png);
    }

    private static readonly (int R, int G, int B) TermsBox = (26, 30, 46);
    private static readonly (int R, int G, int B) BarButton = (52, 60, 84);

    [Fact]
    public void AFirstStartShowsTheTermsOverTheMenuAndAcceptedTermsLeaveTheBarAndTheFortInView()
    {
        var first = Menu("first", null);
        var accepted = Menu("accepted", "TermAccept=0\nfStart=1\n");

        // Left of the terms' text, inside their box; the profile button, left of the bar, under the dim.
        Assert.True(Distance(TermsBox, first.Pixel(266, 380)) <= 12, $"the terms box: found {first.Pixel(266, 380)}");
        Assert.True(Distance(BarButton, first.Pixel(40, 640)) > 12, $"the bar should be dimmed under the terms, found {first.Pixel(40, 640)}");

        Assert.True(Distance(TermsBox, accepted.Pixel(266, 380)) > 40, $"no terms once accepted: found {accepted.Pixel(266, 380)}");
        Assert.True(Distance(BarButton, accepted.Pixel(40, 640)) <= 12, $"the profile button: found {accepted.Pixel(40, 640)}");
    }

    // Where the player presses, in window pixels: the menu laid out headless at the window's size.
    private static Dictionary<string, Vector2> Places() => MenuPlaces.WithPlayPanel((world, At, places) =>
    {
        places["left"] = At("LevelLeft");
        places["launch"] = At(PreLaunchLayout.LaunchButtonName);
    });

    private static void Tap(string window, Vector2 at) => MenuPlaces.Tap(window, at, 700);

    [Fact]
    public void PressedThroughAsAPlayerWouldTheMenuLaunchesOneBattleAndTheAcceptedTermsStayHiddenAtTheNextStart()
    {
        GameProcess.RequireDisplay();
        Xdo.Require();
        var at = Places();
        var data = Path.Combine(folder, "played");
        using (var game = new RunningGame(["--data-dir", data, "--seed", "1", "--frames", "20000"]))
        {
            Assert.True(game.WaitFor("Scene \"MainMenu\" loaded", TimeSpan.FromSeconds(60)), game.Log);
            // The ad banner takes its place at the top of the menu within two seconds.
            Thread.Sleep(3000);
            var window = Xdo.Run("search", "--name", "^FortDefence$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            Tap(window, at["accept"]);
            Tap(window, at["play"]);
            Tap(window, at["left"]);    // 10 waves and the boss chest
            Tap(window, at["launch"]);
            Tap(window, at["launch"]);  // again, during the wait: nothing more
            Assert.True(game.WaitFor("Scene \"GamePlayScene\" loaded", TimeSpan.FromSeconds(30)), game.Log);
            Thread.Sleep(1000);
            Assert.Equal(1, game.Log.Split("Scene \"GamePlayScene\" loaded").Length - 1);
            game.Stop();
        }
        Assert.Contains("TermAccept=0", File.ReadAllLines(Path.Combine(data, "preferences.txt")));

        var png = Path.Combine(folder, "played-again.png");
        var again = GameProcess.Run(["--data-dir", data, "--seed", "1", "--scene", "0", "--frames", "420", "--screenshot", png]);
        Assert.True(again.ExitCode == 0, again.StandardError);
        var menu = Png.Load(png);
        Assert.True(Distance(TermsBox, menu.Pixel(266, 380)) > 40, $"no terms at the next start: found {menu.Pixel(266, 380)}");
        Assert.True(Distance(BarButton, menu.Pixel(40, 640)) <= 12, $"the profile button: found {menu.Pixel(40, 640)}");
    }

    private static int Distance((int R, int G, int B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
