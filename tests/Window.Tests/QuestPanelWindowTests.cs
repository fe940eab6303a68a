using System.Diagnostics;
using System.Numerics;

namespace FortDefence.Window.Tests;

/// <summary>
/// The quest panel in the real window, opened with real clicks (xdotool) on a fresh player's menu:
/// two quest cards where the panel puts them, at the reference size and in a small window.
/// </summary>
public sealed class QuestPanelWindowTests
{
    // Frames of 1/60 s (at most 60 a second): the menu comes at about frame 130, the rest leaves time for the clicks.
    private const int Frames = 900;

    // Canvas units: the panel frame is centred 38 below the middle; its content starts 76 under the
    // frame's top; the cards (960 × 190, 20 apart) 60 under the content's top.
    private static readonly Vector2 FrameSize = new(1060, 636);

    // The menu's bar: its buttons share 1240 units, 8 apart, at most 146 wide; the quests are the
    // sixth of the ten panels.
    private const int BarPanels = 10;
    private const int QuestsIndex = 5;

    private static float QuestsButtonX
    {
        get
        {
            float width = MathF.Min(146f, (1240f - (BarPanels - 1) * 8f) / BarPanels);
            float used = BarPanels * width + (BarPanels - 1) * 8f;
            return 640f - used / 2 + QuestsIndex * (width + 8f) + width / 2;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public async Task A_fresh_player_opens_the_quest_panel_and_sees_two_cards(int width, int height)
    {
        GameProcess.RequireDisplay();
        Xdo.Require();
        var folder = Path.Combine(Path.GetTempPath(), "fortdefence-quests-" + Guid.NewGuid().ToString("N"));
        var png = Path.Combine(folder, "quests.png");
        try
        {
            var menuShown = new TaskCompletionSource();
            var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { GameProcess.ProgramPath, "--data-dir", folder, "--frames", Frames.ToString(), "--screenshot", png })
            {
                start.ArgumentList.Add(a);
            }
            using var game = Process.Start(start)!;
            try
            {
                game.ErrorDataReceived += (_, e) =>
                {
                    if (e.Data == null)
                    {
                        return;
                    }
                    log.Enqueue(e.Data);
                    if (e.Data.Contains("Scene \"MainMenu\" loaded", StringComparison.Ordinal))
                    {
                        menuShown.TrySetResult();
                    }
                };
                game.BeginErrorReadLine();
                game.BeginOutputReadLine();
                string Log() => string.Join('\n', log);
                Assert.True(await Task.WhenAny(menuShown.Task, Task.Delay(TimeSpan.FromSeconds(60))) == menuShown.Task, "no menu\n" + Log());
                var window = Xdo.Run("search", "--name", "^FortDefence$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
                if (width != 1280)
                {
                    Xdo.Run("windowsize", window, width.ToString(), height.ToString());
                }
                // The ad banner moves from the bar to the top of the menu within two seconds.
                await Task.Delay(2500);
                var canvas = new Canvas(width, height);
                Click(window, canvas.ToScreen(new Vector2(640, canvas.Height / 2 + 172)));
                // The terms fade out before the bar below them takes clicks again.
                await Task.Delay(1500);
                Click(window, canvas.ToScreen(new Vector2(QuestsButtonX, canvas.Height - 58)));

                await Task.WhenAny(game.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(2)));
                Assert.True(game.HasExited, "the game did not end\n" + Log());
                Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{Log()}");
                var capture = Png.Load(png);
                Assert.Equal((width, height), (capture.Width, capture.Height));
                float frameTop = canvas.Height / 2 + 38 - FrameSize.Y / 2;
                for (int card = 0; card < 2; card++)
                {
                    float top = frameTop + 76 + 60 + card * 210;
                    var share = CardColourShare(capture, canvas.ToScreen(new Vector2(170, top + 10)), canvas.ToScreen(new Vector2(1110, top + 90)));
                    Assert.True(share > 0.6, $"card {card + 1}: only {share:P0} of its area has the card's colour");
                }
            }
            finally
            {
                // A failed check must not leave the game running to its last frame.
                if (!game.HasExited)
                {
                    game.Kill(entireProcessTree: true);
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>How the canvas (1280 units wide or 720 high, whichever the window allows) maps onto the window.</summary>
    private readonly record struct Canvas(int WindowWidth, int WindowHeight)
    {
        public float Scale => MathF.Min(WindowWidth / 1280f, WindowHeight / 720f);
        public float Height => WindowHeight / Scale;
        public Vector2 ToScreen(Vector2 units) => units * Scale;
    }

    // The card's colour drawn over the panel's frame, allowing for smoothing.
    private static double CardColourShare(Png png, Vector2 min, Vector2 max)
    {
        int inside = 0, all = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y++)
        {
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                all++;
                if (Math.Abs(r - 43) <= 8 && Math.Abs(g - 49) <= 8 && Math.Abs(b - 72) <= 8)
                {
                    inside++;
                }
            }
        }
        return inside / (double)all;
    }

    private static void Click(string window, Vector2 at)
    {
        Xdo.Run("mousemove", "--window", window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Thread.Sleep(150);
        Xdo.Run("mousedown", "1");
        Thread.Sleep(120);
        Xdo.Run("mouseup", "1");
    }
}
