namespace FortDefence.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Carries the game's window wishes to the real window and reports back what the player did to it:
/// full screen (also toggled here by F11 and Alt+Enter, in every scene), the windowed size, the focus,
/// the screen's size; and draws the frame rate when asked.
/// </summary>
internal sealed class WindowModes
{
    private bool fullscreen;
    private int width;
    private int height;

    /// <summary>Opens at the size the game asked for, inside the screen; full screen follows on the first frame.</summary>
    public static (int Width, int Height) InitialSize(WindowOptions options) =>
        (Math.Max(WindowOptions.MinWidth, options.Width), Math.Max(WindowOptions.MinHeight, options.Height));

    public void Opened(WindowOptions options)
    {
        int monitor = Raylib.GetCurrentMonitor();
        options.ScreenWidth = Raylib.GetMonitorWidth(monitor);
        options.ScreenHeight = Raylib.GetMonitorHeight(monitor);
        width = Raylib.GetScreenWidth();
        height = Raylib.GetScreenHeight();
    }

    /// <summary>Before the world's frame: keys that belong to the window, then wishes and facts both ways.</summary>
    public void BeforeFrame(WindowOptions options, InputFrame input)
    {
        options.Focused = Raylib.IsWindowFocused();
        if (TogglesFullscreen(input))
        {
            options.Fullscreen = !options.Fullscreen;
        }
        if (options.Fullscreen != fullscreen)
        {
            // Borderless over the whole screen: no change of video mode, and raylib gives the old size back after.
            Raylib.ToggleBorderlessWindowed();
            fullscreen = options.Fullscreen;
            width = options.Width;
            height = options.Height;
            return;
        }
        if (fullscreen)
        {
            return;
        }
        if (options.Width != width || options.Height != height)
        {
            // The game asked for a size (the settings were read or changed), or the window opened smaller.
            FitInsideScreen(options);
            width = options.Width;
            height = options.Height;
            Raylib.SetWindowSize(width, height);
            return;
        }
        if (Raylib.IsWindowResized())
        {
            width = Raylib.GetScreenWidth();
            height = Raylib.GetScreenHeight();
            options.Width = width;
            options.Height = height;
        }
    }

    /// <summary>F11, or Enter while Alt is held.</summary>
    public static bool TogglesFullscreen(InputFrame input)
    {
        bool alt = false;
        foreach (var e in input.Events)
        {
            if (e.Key == Key.Alt)
            {
                alt = e.Kind == InputEventKind.KeyDown;
            }
            else if (e.Kind == InputEventKind.KeyDown && (e.Key == Key.F11 || (e.Key == Key.Enter && (alt || input.KeysDown.Contains(Key.Alt)))))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Drawn over everything, at the middle of the left edge, where no panel of the game lives.</summary>
    public static void DrawFrameRate(WindowOptions options)
    {
        if (!options.ShowFrameRate)
        {
            return;
        }
        string text = Raylib.GetFPS() + " FPS";
        int size = 20;
        int w = Raylib.MeasureText(text, size);
        int y = Raylib.GetScreenHeight() / 2 - size / 2;
        Raylib.DrawRectangle(6, y - 4, w + 12, size + 8, new Color(0, 0, 0, 170));
        Raylib.DrawText(text, 12, y, size, new Color(120, 255, 140, 255));
    }

    /// <summary>Seconds a frame lasts at least: 1/30, 1/60, or none when unlimited.</summary>
    public static double FrameSeconds(WindowOptions options) => options.FrameCap > 0 ? 1.0 / options.FrameCap : 0.0;

    private static void FitInsideScreen(WindowOptions options)
    {
        options.Width = Math.Max(WindowOptions.MinWidth, options.Width);
        options.Height = Math.Max(WindowOptions.MinHeight, options.Height);
        if (options.ScreenWidth > 0 && options.ScreenHeight > 0)
        {
            options.Width = Math.Min(options.Width, Math.Max(WindowOptions.MinWidth, options.ScreenWidth));
            options.Height = Math.Min(options.Height, Math.Max(WindowOptions.MinHeight, options.ScreenHeight));
        }
    }
}
