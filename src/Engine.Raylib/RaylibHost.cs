using System.Diagnostics;

namespace FortDefence.Engine.Raylib;

using Raylib_cs;
using E = FortDefence.Engine;

/// <summary>
/// Runs a world in a desktop window. Each frame: read the mouse and keyboard, World.Update, draw the
/// off-screen cameras, then the main camera's view and the UI into the window, write the captures
/// asked for, hand the frame's sounds to the device, World.EndFrame, and wait for the next
/// frame the frame cap allows (a sixtieth of a second unless the player chose otherwise).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const string Title = "FortDefence";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Exit code of a program that found no display to open its window on.</summary>
    public const int NoDisplayExitCode = 3;

    private const string VirtualScreenHint = "Run it on a desktop, or under a virtual screen: xvfb-run dotnet run --project src/FortDefence";

    private static readonly E.Color NoCameraBackground = new(16, 18, 24);

    private readonly World world;
    private readonly Fonts fonts;
    private readonly TextureCache textures;
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly SoundPlayer sound;
    private readonly WindowCapture capture;
    private readonly WindowModes window = new();
    private readonly InputReader input;
    private bool disposed;
    private bool flushAfterScene;

    private RaylibHost(World world)
    {
        this.world = world;
        fonts = Fonts.Load(world.Log);
        textures = new TextureCache(fonts.Atlas);
        scene = new SceneRenderer();
        ui = new UiRenderer(fonts, textures, scene);
        sound = new SoundPlayer(world.Log);
        capture = new WindowCapture(world, scene, world.Log);
        world.Services.Capture = capture;
        world.Ui.TextMeasurer = new FontTextMeasurer(fonts);
        input = InputReader.Create(world.Log);
    }

    /// <summary>The OpenGL renderer drawing the window, when it could be read.</summary>
    public string? Renderer { get; private set; }

    /// <summary>Whether the window was opened with 4× multisampling.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>Where the last frame's time went.</summary>
    public FrameSplit LastFrame { get; private set; }

    /// <summary>Whether input arrives as events from the window (no tap lost), not sampled once a frame.</summary>
    public bool ReceivesInputEvents => input.ReceivesEvents;

    /// <summary>
    /// When set, stands in for the device and the clock each frame (a replay played back): given what the
    /// device read, it runs any extra steps of the frame itself (World.Step) and returns the input and length
    /// of the step to draw, or null to draw the world as it stands (paused).
    /// </summary>
    public Func<E.InputFrame, (E.InputFrame Input, double Seconds)?>? FrameSource { get; set; }

    /// <summary>Up to two lines drawn over everything at the top of the window (a replay says it is one); none when null.</summary>
    public Func<(string Title, string Detail)?>? Caption { get; set; }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Whether sounds are heard (a sound device was found).</summary>
    public bool HasSound => sound.Ready;

    /// <summary>Whether the texts use a TrueType font (with accents) rather than Raylib's built-in one.</summary>
    public bool HasTrueTypeFont => fonts.IsTrueType;

    /// <summary>
    /// Why no window can be opened here, as one line for the user; null when a display is there to try.
    /// (On Linux a window needs an X11 or Wayland display.)
    /// </summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "FortDefence needs a graphical display (DISPLAY is not set). " + VirtualScreenHint;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(display)
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && !DisplayProbe.XServerAnswers(display))
        {
            return $"FortDefence cannot open the display {display} (no X server answers there). " + VirtualScreenHint;
        }
        return null;
    }

    /// <summary>
    /// Opens the resizable window and the sound device, and becomes the world's capture service.
    /// Null, with a one-line reason, when there is no display or the window cannot be opened.
    /// </summary>
    public static RaylibHost? Open(World world, out string? problem, Multisampling multisampling = Multisampling.Auto)
    {
        problem = DisplayProblem();
        if (problem != null)
        {
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A software renderer spends more on smoothing the edges than on the whole scene.
        bool smooth = multisampling == Multisampling.On || (multisampling == Multisampling.Auto && !GlRenderer.ExpectSoftware());
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (smooth ? ConfigFlags.Msaa4xHint : 0));
        var (width, height) = WindowModes.InitialSize(world.Window);
        Raylib.InitWindow(width, height, Title);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
        {
            problem = "FortDefence could not open its window (no usable graphical display with OpenGL 3.3). " + VirtualScreenHint;
            return null;
        }
        string? renderer = GlRenderer.Name();
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (it closes panels); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        var host = new RaylibHost(world) { Renderer = renderer, Multisampled = smooth, flushAfterScene = GlRenderer.IsSoftware(renderer) };
        if (host.flushAfterScene)
        {
            host.scene.HandOnWhileDrawing();
        }
        host.window.Opened(world.Window);
        return host;
    }

    /// <summary>
    /// Runs until the window is closed, or for the given number of frames. With a screenshot path,
    /// the last frame is captured to it. A fixed frame time makes a scripted run advance the game
    /// by exactly 1/60 s a frame, whatever the machine's speed. False when the screenshot could not be written.
    /// </summary>
    public bool Run(int? frames = null, string? screenshotPath = null, bool fixedFrameTime = false)
    {
        var clock = Stopwatch.StartNew();
        double previous = 0;
        while (!Raylib.WindowShouldClose() && !world.Window.QuitRequested)
        {
            double start = clock.Elapsed.TotalSeconds;
            // A long stall (a dragged window, a debugger) must not become one giant step.
            double seconds = fixedFrameTime || FrameCount == 0 ? FrameSeconds : Math.Clamp(start - previous, 0, 0.1);
            previous = start;
            bool last = frames is { } n && FrameCount + 1 >= n;
            bool captured = RunFrame(seconds, last ? screenshotPath : null);
            if (last)
            {
                return captured;
            }
            Pace(clock, start, WindowModes.FrameSeconds(world.Window));
        }
        // Closed before the last frame: the screenshot was never taken.
        return screenshotPath == null;
    }

    /// <summary>One frame of the given length; with a path, the frame's picture is written there as PNG (false if that failed).</summary>
    public bool RunFrame(double seconds, string? capturePath = null)
    {
        long start = Stopwatch.GetTimestamp();
        var frame = input.Read();
        window.BeforeFrame(world.Window, frame);
        world.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool step = true;
        if (FrameSource != null)
        {
            var given = FrameSource(frame);
            step = given.HasValue;
            if (given is { } g)
            {
                (frame, seconds) = (g.Input, g.Seconds);
            }
        }
        if (step)
        {
            world.Update(seconds, frame);
        }
        long updated = Stopwatch.GetTimestamp();

        scene.RenderOffscreenCameras(world);
        Raylib.BeginDrawing();
        var main = world.MainCamera;
        Raylib.ClearBackground((main?.ClearColor ?? NoCameraBackground).ToRaylib());
        if (main != null)
        {
            scene.Render(world, main, Raylib.GetScreenHeight());
        }
        if (flushAfterScene)
        {
            Rlgl.DrawRenderBatchActive();
            GlRenderer.Flush();
        }
        long sceneDrawn = Stopwatch.GetTimestamp();
        ui.Draw(world.Ui);
        WindowModes.DrawFrameRate(world.Window);
        if (Caption?.Invoke() is { } caption)
        {
            CaptionDrawing.Draw(fonts, caption.Title, caption.Detail);
        }
        if (capturePath != null)
        {
            capture.CaptureWindow(capturePath);
        }
        bool captured = capture.WritePending();
        long submitted = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long swapped = Stopwatch.GetTimestamp();
        var drawn = new DrawCounts(scene.DrawCalls, scene.Vertices, scene.Triangles, textures.Uploads, Ms(sceneDrawn, submitted));

        sound.Process(world.Audio.Drain(), world.Audio);
        textures.EndFrame();
        scene.EndFrame();
        if (step)
        {
            world.EndFrame();
        }
        long end = Stopwatch.GetTimestamp();
        LastFrame = new FrameSplit(
            Ms(start, updated) + Ms(swapped, end), Ms(updated, submitted), Ms(submitted, swapped), drawn);
        FrameCount++;
        return captured;
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static void Pace(Stopwatch clock, double frameStart, double frameSeconds)
    {
        double wait = frameSeconds - (clock.Elapsed.TotalSeconds - frameStart);
        // Sleep most of the wait, then spin the last moment: sleeps overshoot by a millisecond or so.
        if (wait > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
        }
        while (clock.Elapsed.TotalSeconds - frameStart < frameSeconds)
        {
            Thread.SpinWait(50);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        world.Services.Capture = new NoCapture();
        sound.Dispose();
        textures.Dispose();
        scene.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// One frame's time: the game's update (and its end of frame), the submission of the draws, and the
/// buffer swap, where a software renderer does most of its drawing; and what the scene drew.
/// </summary>
public readonly record struct FrameSplit(double UpdateMs, double DrawMs, double SwapMs, DrawCounts Drawn)
{
    public double TotalMs => UpdateMs + DrawMs + SwapMs;
}

/// <summary>
/// What the 3D scene handed to GL in a frame (every camera), the pictures uploaded, and the part of
/// the draw submission spent on the UI and the captures after it.
/// </summary>
public readonly record struct DrawCounts(int DrawCalls, int Vertices, int Triangles, int TextureUploads, double UiMs);
