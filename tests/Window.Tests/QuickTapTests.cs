using System.Diagnostics;
using System.Text;

namespace FortDefence.Window.Tests;

/// <summary>Real presses sent to the game's window by the X server's test input (xdotool).</summary>
public sealed class QuickTapTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    [Fact]
    public void PressesAndReleasesWithinOneFrameTapTheButtons()
    {
        GameProcess.RequireDisplay();
        RequireXdotool();
        var folder = Path.Combine(Path.GetTempPath(), "fortdefence-tap-" + Guid.NewGuid().ToString("N"));
        using var game = Start("--data-dir", folder, "--scene", "2", "--frames", "5000");
        try
        {
            Assert.True(game.WaitFor("Scene \"GamePlayScene\" loaded", Patience), game.Log);
            Thread.Sleep(1500);
            var window = Xdotool("search", "--name", "^FortDefence$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            // The battle's "Menu" button, top left; both edges go out in one request, well inside one frame.
            Xdotool("mousemove", "--window", window, "95", "47");
            Thread.Sleep(300);
            Xdotool("mousedown", "1", "mouseup", "1");
            // A running battle asks before it is left: the second quick tap answers "Oui".
            Thread.Sleep(700);
            Xdotool("mousemove", "--window", window, "500", "440");
            Thread.Sleep(300);
            Xdotool("mousedown", "1", "mouseup", "1");

            Assert.True(game.WaitFor("Scene \"Loading\" loaded", TimeSpan.FromSeconds(10)), game.Log);
        }
        finally
        {
            game.Stop();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The grimoire's preview is a modal dialog: with it open, a tap on a spell card under it must not
    /// reach the card. The preview's title shows which spell it holds; a direct tap on the same card,
    /// with nothing over it, shows that a tap there would have changed it.
    /// </summary>
    [Fact]
    public void TheModalPreviewOverTheGrimoireTakesThePointerFromIt()
    {
        GameProcess.RequireDisplay();
        RequireXdotool();
        var frost = (X: 240, Y: 350);
        var nature = (X: 640, Y: 350);
        var firstOnly = MenuSession(frost);
        var throughModal = MenuSession(frost, nature);
        var natureOnly = MenuSession(nature);

        // The preview's title, right of its model.
        double kept = TitleDifference(firstOnly, throughModal);
        double changed = TitleDifference(firstOnly, natureOnly);
        Assert.True(changed > 8, $"the titles of two spells should differ: {changed:F1}");
        Assert.True(kept * 4 < changed, $"a tap under the open preview changed it: {kept:F1} against {changed:F1} for another spell");
    }

    private static double TitleDifference(Png a, Png b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 110; y < 160; y++)
        {
            for (int x = 590; x < 960; x++)
            {
                var p = a.Pixel(x, y);
                var q = b.Pixel(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n++;
            }
        }
        return sum / n;
    }

    /// <summary>From the loading scene to the menu, the terms accepted, the grimoire opened, then the taps; the game's own last frame.</summary>
    private static Png MenuSession(params (int X, int Y)[] taps)
    {
        var folder = Path.Combine(Path.GetTempPath(), "fortdefence-modal-" + Guid.NewGuid().ToString("N"));
        var capture = Path.Combine(folder, "last.png");
        Directory.CreateDirectory(folder);
        using var game = Start("--data-dir", Path.Combine(folder, "data"), "--scene", "0", "--frames", "1300", "--screenshot", capture);
        try
        {
            Assert.True(game.WaitFor("Scene \"MainMenu\" loaded", Patience), game.Log);
            Thread.Sleep(5000);
            var window = Xdotool("search", "--name", "^FortDefence$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
            void Tap(int x, int y)
            {
                Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
                Thread.Sleep(200);
                Xdotool("mousedown", "1", "mouseup", "1");
                Thread.Sleep(1500);
            }
            Tap(640, 533);  // "Accepter", the terms
            Tap(328, 660);  // "Grimoire", in the menu bar
            foreach (var (x, y) in taps)
            {
                Tap(x, y);
            }
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), game.Log);
            Assert.True(File.Exists(capture), game.Log);
            if (Environment.GetEnvironmentVariable("FORTDEFENCE_KEEP_CAPTURES") is { Length: > 0 } keep)
            {
                File.Copy(capture, Path.Combine(keep, $"modal-{string.Join('-', taps.Select(t => t.X))}.png"), overwrite: true);
            }
            return Png.Load(capture);
        }
        finally
        {
            game.Stop();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void RequireXdotool() => Xdo.Require();

    private static string Xdotool(params string[] args) => Xdo.Run(args);

    private static RunningGame Start(params string[] args) => new(args);
}
