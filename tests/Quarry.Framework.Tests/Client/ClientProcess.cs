using System.Diagnostics;

namespace Quarry.Framework.Tests.Client;

/// <summary>Runs the built client executable as a separate process, the way a developer runs it.</summary>
public static class ClientProcess
{
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string ClientDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "Quarry.Client", "bin", config, "net10.0", "Quarry.Client.dll");
        }
    }

    /// <summary>Runs the client with the arguments; gives the exit code and the combined output.</summary>
    /// <param name="environment">Variables to set for it; a null value removes the variable.</param>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        using var process = Process.Start(StartInfo(args, environment)) ?? throw new InvalidOperationException("dotnet could not be started");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The client did not exit within {timeoutSeconds} s.");
        }

        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>Starts the client and leaves it running; its output is read and dropped (the tests read its log file).</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var info = StartInfo(args, environment);
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started");
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string?>? environment)
    {
        // The client itself, not "dotnet run": a signal sent to the process reaches the client.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ClientDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                    info.Environment.Remove(k);
                else
                    info.Environment[k] = v;
            }
        }

        return info;
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quarry.slnx")))
                return dir.FullName;
        }

        throw new InvalidOperationException("The repository root (Quarry.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
