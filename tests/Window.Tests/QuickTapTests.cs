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

    private static void RequireXdotool() => Xdo.Require();

    private static string Xdotool(params string[] args) => Xdo.Run(args);

    private static RunningGame Start(params string[] args) => new(args);
}
