using System.Runtime.InteropServices;

namespace Quarry.Tests.Shared;

/// <summary>Sends a signal to a process, as kill(1) does (Process.Kill can only send SIGKILL).</summary>
public static partial class UnixSignals
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    public static void Send(int pid, int signal)
    {
        if (kill(pid, signal) != 0)
            throw new InvalidOperationException($"Signal {signal} could not be sent to process {pid} (error {Marshal.GetLastPInvokeError()}).");
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
