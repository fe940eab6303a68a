using System.Runtime.InteropServices;

namespace FortDefence.Engine.Raylib;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the graphics library tries: the library
/// does not survive a display that names no server.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// False only when DISPLAY names an X server that does not answer; true when it does or cannot be asked.
    /// The connection stays open until <see cref="Release"/>: a virtual screen resets when its last client
    /// leaves, and a window opened during that reset fails, so the probe must not be that last client.
    /// </summary>
    public static bool XServerAnswers(string display)
    {
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }
            Release();
            held = connection;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X client library there is nothing to ask; the window opening will tell.
            return true;
        }
    }

    private static IntPtr held;

    /// <summary>Closes the probe's connection, once the window holds one of its own.</summary>
    public static void Release()
    {
        if (held != IntPtr.Zero)
        {
            XCloseDisplay(held);
            held = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
