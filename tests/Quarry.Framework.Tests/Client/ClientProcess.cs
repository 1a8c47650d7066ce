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
    /// <param name="args">The client's command line.</param>
    /// <param name="environment">Variables to set for it; a null value removes the variable.</param>
    /// <param name="timeoutSeconds">How long it may run before it is killed and the run throws.</param>
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 120)
    {
        using var client = Start(args, environment);
        return client.WaitForExit(timeoutSeconds);
    }

    /// <summary>Starts the client with the arguments and gives it back running, to be waited on, signalled or killed.</summary>
    /// <param name="args">The client's command line.</param>
    /// <param name="environment">Variables to set for it; a null value removes the variable.</param>
    public static RunningClient Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null) =>
        new(Process.Start(StartInfo(args, environment)) ?? throw new InvalidOperationException("dotnet could not be started"));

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
