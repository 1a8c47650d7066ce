using System.Runtime.InteropServices;

namespace Quarry.Engine.Raylib;

/// <summary>
/// Asks the X library whether the display in DISPLAY can be opened. Raylib's window set-up goes on after it
/// fails to open one and crashes the process, so the backend asks first.
/// </summary>
internal static partial class X11Display
{
    /// <summary>False when the display cannot be opened; true when it can, or when there is no X library to ask.</summary>
    public static bool CanOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // nothing to ask: the window set-up itself decides
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
