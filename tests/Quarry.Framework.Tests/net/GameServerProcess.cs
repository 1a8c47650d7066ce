using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Quarry.Framework.Tests.Client;

namespace Quarry.Framework.Tests.net;

/// <summary>
/// The command-line game server as a process of its own, optionally under a descriptor limit; its port is
/// read from the line it logs once listening, and everything it writes is kept.
/// </summary>
internal sealed partial class GameServerProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    public GameServerProcess(IEnumerable<string> arguments, int? descriptorLimit = null)
    {
        var dll = ClientProcess.ClientDll.Replace("Quarry.Client", "Quarry.DevServer", StringComparison.Ordinal);
        ProcessStartInfo info;
        if (descriptorLimit is { } limit)
        {
            // prlimit runs the server in its own process with the limit set, soft and hard.
            info = new ProcessStartInfo("prlimit");
            info.ArgumentList.Add($"--nofile={limit}:{limit}");
            info.ArgumentList.Add("dotnet");
        }
        else
        {
            info = new ProcessStartInfo("dotnet");
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        foreach (var a in new[] { dll, "game", "--port", "0" }.Concat(arguments))
            info.ArgumentList.Add(a);
        process = Process.Start(info) ?? throw new InvalidOperationException("the game server could not be started");
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => Keep(e.Data, listening);
        process.ErrorDataReceived += (_, e) => Keep(e.Data, listening);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            Dispose();
            throw new TimeoutException("The game server did not log its listening line within 60 s: " + Output);
        }

        Port = listening.Task.Result;
    }

    public int Port { get; }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Everything the server wrote so far, standard output and error.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    /// <summary>Waits until the server has written <paramref name="text"/>; gives up after 10 s and says what it has written.</summary>
    public void WaitForOutput(string text)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException($"The game server did not write \"{text}\" within 10 s:\n" + Output);
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit(TimeSpan.FromSeconds(30));
        process.Dispose();
    }

    [GeneratedRegex(@"Game server: listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    private void Keep(string? line, TaskCompletionSource<int> listening)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
        if (Listening().Match(line) is { Success: true } m)
            listening.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
