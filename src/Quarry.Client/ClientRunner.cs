using Quarry.Engine;
using Quarry.Engine.Backends.Headless;
using Quarry.Engine.Raylib;
using Quarry.Engine.Hosting;
using Quarry.Engine.Logging;
using Quarry.Framework;

namespace Quarry.Client;

/// <summary>Runs the client with the given options; returns the process exit code.</summary>
public static class ClientRunner
{
    public static int Run(ClientOptions options)
    {
        using var console = Log.AddSink(new ConsoleLogSink());
        FileLogSink? fileSink = null;
        IDisposable? fileRegistration = null;
        try
        {
            if (options.LogFile is not null)
            {
                fileSink = new FileLogSink(options.LogFile);
                fileRegistration = Log.AddSink(fileSink);
            }

            var dataDir = options.EffectiveDataDir;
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

            using var servers = options.DevServers ? EmbeddedServers.Start() : null;
            EngineGlobal.devGameHost = servers is not null ? "127.0.0.1:" + servers.Game.Port : options.GameServer;
            EngineGlobal.devResHost = servers is not null ? servers.Storage.Host : options.StorageServer;
            IPlatformBackend backend = options.Headless ? new HeadlessBackend() : new RaylibBackend();
            using var host = new GameHost(hostOptions, backend);
            Log.Info($"Quarry client: platform {options.Platform}, data directory '{dataDir}', {(options.Headless ? "headless" : "window")}");
            ShippedFonts.Configure(Path.Combine(hostOptions.PackagedDataDirectory, "Fonts"));
            ClientBoot.Boot(options.Scene);
            var code = host.Run();
            Log.Info($"Quarry client exits with code {code}");
            return code;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 2;
        }
        finally
        {
            fileRegistration?.Dispose();
            fileSink?.Dispose();
        }
    }
}
