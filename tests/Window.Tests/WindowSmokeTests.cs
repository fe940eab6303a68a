namespace FortDefence.Window.Tests;

/// <summary>The real game in a real window (a virtual screen on CI): each scene draws a picture.</summary>
public sealed class WindowSmokeTests : IClassFixture<Captures>
{
    private const int RenderCheckScene = 100;
    private readonly Captures captures;

    public WindowSmokeTests(Captures captures) => this.captures = captures;

    private Png Capture(int scene, int frames)
    {
        GameProcess.RequireDisplay();
        var (result, path) = captures.Scene(scene, frames);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StandardError}");
        // Components that throw are logged as errors and the frame goes on: a scene must have none.
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.True(File.Exists(path), $"no capture at {path}\n{result.StandardError}");
        return Png.Load(path);
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(1, 120)]
    [InlineData(2, 120)]
    [InlineData(RenderCheckScene, 30)]
    public void EachSceneDrawsAPictureOfTheWholeWindow(int scene, int frames)
    {
        var png = Capture(scene, frames);

        Assert.Equal((1280, 720), (png.Width, png.Height));
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
        {
            int key = png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Lit shapes and smoothed letters give many shades; a blank or failed frame gives one or two.
        Assert.True(counts.Count >= 100, $"only {counts.Count} colours in scene {scene}'s capture");
        // The loading screen is mostly its dark background, but its title and bar take a few percent.
        double dominant = counts.Values.Max() / (double)(png.Width * png.Height);
        Assert.True(dominant < 0.97, $"one colour covers {dominant:P1} of scene {scene}'s capture");
    }

    [Fact]
    public void TheLoadingSceneGoesOnToTheMenu()
    {
        var loading = Capture(0, 60);
        var menu = Capture(1, 120);
        var later = Capture(0, 400);

        Assert.Contains("Scene \"MainMenu\" loaded", captures.Scene(0, 400).Result.StandardError);
        double loadingToMenu = MeanDifference(loading, menu);
        double laterToMenu = MeanDifference(later, menu);
        // A menu reached through the loading scene holds the player's state (level, coins, banner,
        // notifications) that a menu opened directly lacks, so it is nearer, not equal, to it.
        Assert.True(laterToMenu * 2 < loadingToMenu,
            $"400 frames after the loading scene the window should show the menu: differs from it by {laterToMenu:F1}, the loading screen by {loadingToMenu:F1}");
    }

    [Fact]
    public void TheRenderCheckSceneShowsEachKindOfDrawingWhereItBelongs()
    {
        var png = Capture(RenderCheckScene, 30);

        // An emissive cube where the camera looks: flat colour in the middle of the window.
        AssertNear((255, 0, 255), png.Pixel(640, 360), "the marker cube at the window's centre");
        // The off-screen camera sees green above blue; the raw image must not show it upside down.
        AssertNear((0, 255, 0), png.Pixel(1080, 60), "the top of the camera preview");
        AssertNear((0, 0, 255), png.Pixel(1080, 165), "the bottom of the camera preview");
        // A flat panel at canvas (20, 20), 440 × 250, left of its text.
        AssertNear((30, 34, 60), png.Pixel(27, 150), "the panel");
        // A button that cannot be used is drawn faded next to one that can.
        AssertNear((60, 160, 90), png.Pixel(492, 206), "the usable button");
        var disabled = png.Pixel(692, 206);
        Assert.True(Distance((60, 160, 90), disabled) > 20, $"the unusable button should be faded, is {disabled}");
        // The horizontal fill of 0.4 on a 300-wide bar: red up to 40 %, the dark track after.
        AssertNear((230, 60, 60), png.Pixel(480 + 60, 163), "the filled part of the bar");
        AssertNear((20, 20, 28), png.Pixel(480 + 220, 163), "the empty part of the bar");
        // The scroll view (canvas 20, 290, 440 × 130) shows the top of its third row of cells and hides the rest.
        AssertNear((250, 200, 40), png.Pixel(30, 417), "the third row of cells, inside the scroll view");
        Assert.True(Distance((250, 200, 40), png.Pixel(30, 426)) > 60, $"below the scroll view its cells must be clipped, found {png.Pixel(30, 426)}");
    }

    [Fact]
    public void WithoutAnyTrueTypeFontTheGameWarnsAndWritesWithTheBuiltInOne()
    {
        GameProcess.RequireDisplay();
        // A font setting that points nowhere, and no fontconfig to ask.
        var environment = new Dictionary<string, string?> { ["FORTDEFENCE_FONT"] = "/nonexistent/font.ttf", ["PATH"] = "/nonexistent" };
        var (result, path) = captures.Scene(0, 30, environment, tag: "-nofont");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StandardError}");
        Assert.Contains(result.ErrorLines, l => l.StartsWith("warning: FORTDEFENCE_FONT=/nonexistent/font.ttf is not a readable", StringComparison.Ordinal));
        Assert.Contains(result.ErrorLines, l => l.StartsWith("warning: No TrueType font found", StringComparison.Ordinal));
        var png = Png.Load(path);
        var background = png.Pixel(5, 5);
        int lit = 0;
        for (int y = 200; y < 420; y++)
        {
            for (int x = 300; x < 980; x++)
            {
                lit += Distance((background.R, background.G, background.B), png.Pixel(x, y)) > 60 ? 1 : 0;
            }
        }
        Assert.True(lit > 2000, $"the title should still be written: only {lit} pixels stand out from the background");
    }

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string what) =>
        Assert.True(Distance(expected, actual) <= 10, $"{what}: expected about {expected}, found {actual}");

    private static int Distance((int R, int G, int B) a, (byte R, byte G, byte B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    private static double MeanDifference(Png a, Png b)
    {
        long sum = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
        }
        return sum / (a.Rgba.Length / 4 * 3.0);
    }
}
