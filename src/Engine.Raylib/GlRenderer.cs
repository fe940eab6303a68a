using System.Runtime.InteropServices;

namespace FortDefence.Engine.Raylib;

/// <summary>Edge smoothing of the window: on, off, or on unless the GL renderer is a software one.</summary>
public enum Multisampling
{
    Auto,
    On,
    Off,
}

/// <summary>Which OpenGL renderer draws the window, read from the current context.</summary>
internal static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // Renderers that draw on the processor: multisampling costs them more than it is worth.
    private static readonly string[] Software = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "gdi generic", "basic render" };

    /// <summary>The renderer's name, or null when it cannot be read here.</summary>
    public static string? Name()
    {
        try
        {
            var text = OperatingSystem.IsWindows() ? WindowsGetString(GlRendererName)
                : OperatingSystem.IsMacOS() ? MacGetString(GlRendererName)
                : LinuxGetString(GlRendererName);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Hands what was drawn so far to the renderer to start on. A software renderer draws the pixels
    /// of a frame on its threads only once told to (otherwise at the swap), so flushing after the
    /// scene lets them fill its pixels while this thread builds the UI's draws.
    /// </summary>
    public static void Flush()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                WindowsFlush();
            }
            else if (OperatingSystem.IsMacOS())
            {
                MacFlush();
            }
            else
            {
                LinuxFlush();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without it the pixels are drawn at the swap, as before.
        }
    }

    public static bool IsSoftware(string? name) =>
        name != null && Software.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether the window about to open will be drawn in software, known before it opens (the choice
    /// of multisampling cannot change afterwards): asked for by the environment, or, on X11, a display
    /// that offers no direct rendering (a virtual screen), where OpenGL falls back to the processor.
    /// </summary>
    public static bool ExpectSoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true"
            || IsSoftware(Environment.GetEnvironmentVariable("GALLIUM_DRIVER")))
        {
            return true;
        }
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return false;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            try
            {
                return !HasExtension(display, "DRI3") && !HasExtension(display, "DRI2") && !HasExtension(display, "NV-GLX");
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    private static bool HasExtension(IntPtr display, string name) => XQueryExtension(display, name, out _, out _, out _) != 0;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void LinuxFlush();

    [LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void WindowsFlush();

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFlush")]
    private static partial void MacFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr LinuxGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WindowsGetString(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr MacGetString(uint name);
}
