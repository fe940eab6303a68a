namespace FortDefence.Engine;

/// <summary>
/// The window as the game wants it and as the host found it. The game writes the wishes (full screen,
/// frame cap, frame-rate display, the windowed size, a quit); the host applies them each frame and
/// writes back what the player did to the window itself (resized it, toggled full screen by key,
/// left it for another one). Headless, nobody applies anything and the values simply stay.
/// </summary>
public sealed class WindowOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    /// <summary>Frames a second the host waits for; 0 runs as fast as it can.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 0 };

    private int frameCap = 60;

    public bool Fullscreen { get; set; }

    /// <summary>Size of the window when not full screen, in pixels.</summary>
    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    /// <summary>30, 60 or 0 (unlimited); anything else becomes 60.</summary>
    public int FrameCap
    {
        get => frameCap;
        set => frameCap = Array.IndexOf(FrameCaps, value) >= 0 ? value : 60;
    }

    public bool ShowFrameRate { get; set; }

    /// <summary>The window has the keyboard; the host clears it when the player switches away.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Size of the screen the window is on, 0 × 0 when unknown (headless).</summary>
    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the window at the end of this frame.</summary>
    public void RequestQuit() => QuitRequested = true;
}
