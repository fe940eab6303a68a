using System.Runtime.InteropServices;

namespace FortDefence.Engine.Raylib;

/// <summary>
/// Asks the X server named by DISPLAY whether it answers, before the graphics library tries: the library
/// does not survive a display that names no server.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>False only when DISPLAY names an X server that does not answer; true when it does or cannot be asked.</summary>
    public static bool XServerAnswers(string display)
    {
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }
            XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X client library there is nothing to ask; the window opening will tell.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
