using System.Runtime.InteropServices;

namespace Quarry.Engine.Raylib;

/// <summary>
/// A connection to the X display in DISPLAY, made before the window. Raylib's window set-up goes on after it
/// fails to open a display and crashes the process, so the backend asks first. The connection is held until
/// the window is open: when its last client goes, an X server resets, and a connection made meanwhile fails.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private IntPtr handle;

    private X11Display(IntPtr handle) => this.handle = handle;

    /// <summary>
    /// False when the display cannot be opened. True with a connection when it can, and true with none when
    /// there is no X library to ask (the window set-up itself decides then).
    /// </summary>
    public static bool TryConnect(out X11Display? connection)
    {
        connection = null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            connection = new X11Display(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        if (handle == IntPtr.Zero)
            return;
        _ = XCloseDisplay(handle);
        handle = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
