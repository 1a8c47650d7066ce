using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quarry.Framework.Tests.Client;

/// <summary>
/// The dev server's "storage" command run as its own process, the way a developer runs it; its port is read
/// from the line it logs once listening. Disposing kills it.
/// </summary>
internal sealed partial class StorageCommand : IDisposable
{
    private readonly Process process;
    private readonly Task drain;

    private StorageCommand(Process process)
    {
        this.process = process;
        var port = new TaskCompletionSource<int>();
        // Read to the end, so that what the server writes later never fills the pipe and stops it.
        drain = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
            {
                var match = ListeningLine().Match(line);
                if (match.Success)
                    port.TrySetResult(int.Parse(match.Groups["port"].Value, System.Globalization.CultureInfo.InvariantCulture));
            }

            port.TrySetResult(0);
        });
        if (!port.Task.Wait(TimeSpan.FromSeconds(60)) || port.Task.GetAwaiter().GetResult() == 0)
        {
            Dispose();
            throw new InvalidOperationException("The storage command did not log its listening line: " + process.StandardError.ReadToEnd());
        }

        Port = port.Task.GetAwaiter().GetResult();
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", as the client's --storage-server takes it.</summary>
    public string Host => "127.0.0.1:" + Port;

    public static StorageCommand Start(params string[] args) => new(Process.Start(Info(["storage", .. args]))!);

    [GeneratedRegex(@"listening on http://127\.0\.0\.1:(?<port>\d+), root (?<root>.+)$")]
    internal static partial Regex ListeningLine();

    private static string DevServerDll => ClientProcess.ClientDll.Replace("Quarry.Client", "Quarry.DevServer", StringComparison.Ordinal);

    /// <summary>Runs a dev server command to its end; gives its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(string[] args)
    {
        using var process = Process.Start(Info(args))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The dev server did not exit within 60 s.");
        }

        return (process.ExitCode, output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
    }

    private static ProcessStartInfo Info(string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(DevServerDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return info;
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit(TimeSpan.FromSeconds(30));
        drain.Wait(TimeSpan.FromSeconds(30));
        process.Dispose();
    }
}
