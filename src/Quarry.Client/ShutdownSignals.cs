using System.Runtime.InteropServices;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Client;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into a window close: the frame loop ends after its frame and the run
/// shuts down in order (servers stopped, logs closed, the exit line written). A second signal, for a run
/// that no longer answers, ends the process at once.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    private ShutdownSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];
    }

    public static ShutdownSignals Register() => new();

    public void Dispose()
    {
        foreach (var r in registrations)
            r.Dispose();
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
            return;
        context.Cancel = true;
        var name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        Log.Info($"{name}: closing as the window would");
        // The signal arrives on a thread of its own; the frame loop takes it up on the main thread.
        MainThread.Post(static () => Application.Quit(Application.ExitCode));
    }
}
