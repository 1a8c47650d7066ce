/*
 * Runs one client session from start to exit code. Run sets up the console log and an optional
 * file log, hands the session to RunHost, turns exceptions from it into an exit code, and closes
 * the file log after the exit line. RunHost creates the host, then the dev servers and signal
 * handlers, fills in the EngineGlobal addresses, boots the game and blocks in the frame loop. Its
 * using declarations unwind in reverse, so the restart driver goes first and the host last,
 * whether the loop returns or throws.
 */
using System.Text;
using Quarry.Engine.Backends.Headless;
using Quarry.Engine.Hosting;
using Quarry.Engine.Logging;
using Quarry.Engine.Raylib;
using Quarry.Framework;

namespace Quarry.Client;

/// <summary>Runs the client with the given options; returns the process exit code.</summary>
public static class ClientRunner
{
    /// <summary>The exit code of a run that could not start (no display, or an unexpected failure).</summary>
    public const int CouldNotRun = 2;

    public static int Run(ClientOptions options)
    {
        using var console = Log.AddSink(new ConsoleLogSink());
        FileLogSink? fileSink = null;
        IDisposable? fileRegistration = null;
        int code;
        try
        {
            // Opened inside the try, so a log file that cannot be created is reported on the
            // console and ends the run with CouldNotRun.
            if (options.LogFile is not null)
            {
                fileSink = new FileLogSink(options.LogFile);
                fileRegistration = Log.AddSink(fileSink);
            }

            code = RunHost(options);
        }
        catch (DisplayUnavailableException e)
        {
            // An ordinary condition with a plain remedy, not a fault: one line, no trace.
            Log.Error(NoDisplayAdvice(e, options));
            code = CouldNotRun;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            code = CouldNotRun;
        }

        try
        {
            // The last line of every run: by now the servers have stopped and the host is closed.
            Log.Info($"Quarry client exits with code {code}");
            return code;
        }
        finally
        {
            // Unregistered before it is disposed, so that no log line is sent to a closed sink.
            // Both are null when no log file was asked for.
            fileRegistration?.Dispose();
            fileSink?.Dispose();
        }
    }

    private static int RunHost(ClientOptions options)
    {
        var dataDir = options.EffectiveDataDir;
        // Done before the host is created with this directory. The whole tree goes, and this
        // happens even if the display then turns out to be missing.
        if (options.ResetData && Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);

        var hostOptions = new HostOptions
        {
            Title = "Quarry",
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            DataDirectory = dataDir,
            PackagedDataDirectory = Path.Combine(AppContext.BaseDirectory, "game"),
            Platform = options.Platform,
            Reachability = options.Network,
            Frames = options.Frames,
            FixedDelta = options.FixedDelta,
            ScreenshotPath = options.Screenshot,
        };

        // The window first: without a display nothing else is started.
        IPlatformBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend();
        using var host = new GameHost(hostOptions, backend, audio: options.Headless ? new NullAudioDevice() : new RaylibAudioDevice());
        using var servers = options.DevServers ? EmbeddedServers.Start() : null;
        using var signals = ShutdownSignals.Register();
        // The port is read back from the running server, because EmbeddedServers falls back to a
        // free port when the usual one is taken. With embedded servers, the GameServer and
        // StorageServer options are ignored.
        EngineGlobal.devGameHost = servers is not null ? "127.0.0.1:" + servers.Game.Port : options.GameServer;
        EngineGlobal.devResHost = servers is not null ? servers.Storage.Host : options.StorageServer;
        EngineGlobal.devIdentityEndpoint = options.IdentityServer is { } identity ? "http://" + identity + "/" : null;
        EngineGlobal.devIdentityApiKey = options.IdentityServer is not null ? ClientOptions.EmulatorApiKey : null;
        Log.Info($"Quarry client: platform {options.Platform}, data directory '{dataDir}', {(options.Headless ? "headless" : "window")}");
        ShippedFonts.Configure(Path.Combine(hostOptions.PackagedDataDirectory, "Fonts"));
        // Subscribed before Boot, since the driver counts from the MainStarted event and would
        // miss a Main that ran earlier.
        using var restarts = options.RestartAfter is { } after ? RestartDriver.Start(after, options.Restarts) : null;
        if (options.ScreenLogger)
            ClientBoot.ShowScreenLogger();
        ClientBoot.Boot(options.Scene);
        var code = host.Run();
        // Must come before the return, while the embedded servers are still running; the using
        // declarations stop them afterwards.
        ClientBoot.CloseConnections(TimeSpan.FromSeconds(2));
        return code;
    }

    /// <summary>What to do without a display: the same run under Xvfb, or without a window.</summary>
    internal static string NoDisplayAdvice(DisplayUnavailableException e, ClientOptions options)
    {
        var command = new StringBuilder("xvfb-run -a -s \"-screen 0 1280x800x24\" dotnet run --project src/Quarry.Client --");
        foreach (var a in options.Arguments)
            command.Append(' ').Append(Quote(a));
        return $"The window cannot open: there is no display ({e.Reason}). Run the client under Xvfb: {command}; or add --headless to run without a window.";
    }

    /// <summary>
    /// Quotes an argument for a POSIX shell so the advised command can be pasted. Plain arguments
    /// such as 1280x720 stay bare; others get single quotes, so it's becomes 'it'\''s'. The length
    /// test is needed because All is true for an empty argument, which would otherwise vanish from
    /// the command.
    /// </summary>
    private static string Quote(string arg) =>
        arg.Length > 0 && arg.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '/' or ':' or '=' or ',' or '+')
            ? arg
            : "'" + arg.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
