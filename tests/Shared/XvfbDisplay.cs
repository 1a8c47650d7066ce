using System.Diagnostics;
using System.Net.Sockets;

namespace Quarry.Tests.Shared;

/// <summary>A private X display for window tests, started on a free display number and stopped on dispose.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process process;

    public XvfbDisplay()
    {
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Xvfb is not installed; scripts/test.sh installs it (apt-get install xvfb).");
        for (int n = 90 + Environment.ProcessId % 50; ; n++)
        {
            if (HeldByLiveServer($"/tmp/.X{n}-lock"))
                continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x800x24", "-nolisten", "tcp", "-noreset" })
                info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            // Its messages are read and dropped: a pipe nobody reads would stop the server once full.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var watch = Stopwatch.StartNew();
            // Ready when its own lock is in place and its socket answers (a socket file alone may be a stale one).
            // "-noreset": the probe is a client too, and a server that resets when its last client goes
            // refuses connections for a moment.
            while (!(IsOwnLock($"/tmp/.X{n}-lock", process.Id) && Accepts(socket)) && !process.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(50);
            if (!process.HasExited && IsOwnLock($"/tmp/.X{n}-lock", process.Id) && Accepts(socket))
            {
                Number = n;
                Display = $":{n}";
                return;
            }

            Stop(process);
            process.Dispose();
            if (n > 200)
                throw new InvalidOperationException("No free X display number for Xvfb.");
        }
    }

    public string Display { get; }

    /// <summary>The display number: its lock file is "/tmp/.X{n}-lock", its socket "/tmp/.X11-unix/X{n}".</summary>
    public int Number { get; }

    public void Dispose()
    {
        Stop(process);
        process.Dispose();
    }

    private static bool IsOwnLock(string lockFile, int pid)
    {
        try
        {
            return File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), out var holder) && holder == pid;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static bool Accepts(string socket)
    {
        try
        {
            using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            client.Connect(new UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether a display number is taken. A lock file whose server is gone (one killed outright leaves it
    /// behind) does not take it: Xvfb removes such a stale lock and starts.
    /// </summary>
    private static bool HeldByLiveServer(string lockFile)
    {
        try
        {
            if (!File.Exists(lockFile))
                return false;
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists("/proc/" + pid);
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// Asks the server to end (SIGTERM), so that it removes its lock file and socket, and waits for it; only a
    /// server that has not ended after a grace period is killed.
    /// </summary>
    private static void Stop(Process server)
    {
        if (server.HasExited)
            return;
        try
        {
            UnixSignals.Send(server.Id, UnixSignals.SIGTERM);
        }
        catch (InvalidOperationException)
        {
            // it ended meanwhile
        }

        if (!server.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            server.Kill();
            server.WaitForExit(5000);
        }
    }
}
