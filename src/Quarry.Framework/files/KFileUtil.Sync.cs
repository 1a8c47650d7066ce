using System.Runtime.InteropServices;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public static partial class KFileUtil
{
    /// <summary>
    /// Puts the entries of <paramref name="dir"/> (files created, renamed or deleted in it) on the device, so that a
    /// power cut cannot take back a rename made before. The files' own bytes are not covered: flush those first.
    /// Where the system offers no such call (Windows journals names itself) it does nothing. False when it failed (logged).
    /// </summary>
    public static bool SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows())
            return true;
        // A directory cannot be opened as a file stream, so this goes to the system directly.
        var fd = open(dir, 0);
        if (fd < 0)
        {
            Log.Error("KFileUtil.SyncDirectory: cannot open " + dir + " (errno " + Marshal.GetLastPInvokeError() + ")");
            return false;
        }

        try
        {
            if (fsync(fd) == 0)
                return true;
            Log.Error("KFileUtil.SyncDirectory: cannot sync " + dir + " (errno " + Marshal.GetLastPInvokeError() + ")");
            return false;
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
