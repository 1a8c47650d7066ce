using System.Diagnostics;
using System.Text;

namespace Quarry.Framework.Tests.Client;

/// <summary>
/// A client process started by <see cref="ClientProcess.Start"/>: its output so far, a wait for a condition
/// (a log line, a file) while it runs, and a kill that ends it at once, as a phone kills an app. Disposing
/// kills it if it still runs.
/// </summary>
public sealed class RunningClient : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    internal RunningClient(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Standard output and error so far, line by line.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    /// <summary>
    /// Waits until <paramref name="condition"/> holds while the client runs: true once it does, false when the
    /// client exits first or <paramref name="timeoutSeconds"/> pass (a guard against hangs, not a measure).
    /// </summary>
    public bool WaitUntil(Func<bool> condition, int timeoutSeconds = 120)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(timeoutSeconds))
        {
            if (condition())
                return true;
            if (process.HasExited)
                return condition();
            Thread.Sleep(10);
        }
        return false;
    }

    /// <summary>Waits until a line of <paramref name="logFile"/> starts with <paramref name="prefix"/>; see <see cref="WaitUntil"/>.</summary>
    public bool WaitForLogLine(string logFile, string prefix, int timeoutSeconds = 120) =>
        WaitUntil(() => ReadLines(logFile).Any(l => l.StartsWith(prefix, StringComparison.Ordinal)), timeoutSeconds);

    /// <summary>The exit code and the whole output once the client has ended; a client still running after the time-out is killed and throws.</summary>
    public (int ExitCode, string Output) WaitForExit(int timeoutSeconds = 120)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            Kill();
            throw new TimeoutException($"The client did not exit within {timeoutSeconds} s.");
        }
        // The parameterless wait also drains the redirected output.
        process.WaitForExit();
        return (process.ExitCode, Output);
    }

    /// <summary>Ends the client at once (no clean shutdown, as a killed app) and waits until it is gone.</summary>
    public void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already exited.
        }
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    // The client may be writing the file: read what is there, sharing it.
    private static string[] ReadLines(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Split('\n');
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return [];
        }
    }

    private void Append(string? line)
    {
        if (line == null)
            return;
        lock (output)
            output.Append(line).Append('\n');
    }
}
