/*
 * Turns the command line into a ClientOptions and runs the client with it. Main declares the
 * options, gathers them in a root command and invokes the parse result, which calls the action.
 * The action converts and checks the values, prints one line to standard error and returns 2 for a
 * bad one, and otherwise passes control to ClientRunner.Run, whose result becomes the process exit
 * code. Nothing of the engine is started until the options have been accepted.
 */
using System.CommandLine;
using System.Globalization;

namespace Quarry.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "No window, null audio." };
        var frames = new Option<int>("--frames") { Description = "Quit after N frames (0: run until closed)." };
        // Taken as text, not as a double, so that the action can parse it the same way in every
        // locale and word the error itself.
        var fixedDelta = new Option<string?>("--fixed-delta") { Description = "Step each frame by S seconds instead of real time." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to FILE." };
        var dataDir = new Option<string?>("--data-dir") { Description = "The emulated device's writable data directory (default: a per-user folder)." };
        var resetData = new Option<bool>("--reset-data") { Description = "Empty the data directory first." };
        // Options with a default value factory yield a value even when not given, which is why the
        // action reads them with the null-forgiving operator.
        var platform = new Option<string>("--platform") { Description = "Emulated platform: android, ios, windows or desktop.", DefaultValueFactory = _ => "android" };
        var network = new Option<string>("--network") { Description = "Reported reachability: none, carrier or lan.", DefaultValueFactory = _ => "lan" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the start scene (showcases)." };
        var windowSize = new Option<string>("--window-size") { Description = "Size of the window (and of the headless screen) as WxH.", DefaultValueFactory = _ => "1280x720" };
        var logFile = new Option<string?>("--log-file") { Description = "Write every engine log line to FILE." };
        var noDevServers = new Option<bool>("--no-dev-servers") { Description = "Do not start the dev servers inside the client." };
        var gameServer = new Option<string?>("--game-server") { Description = "The game server (host:port) the scripts connect to, with --no-dev-servers (default: the build configuration's)." };
        var storageServer = new Option<string?>("--storage-server") { Description = "The object-storage server (host:port) for the hot update and the log upload, with --no-dev-servers (default: the build configuration's)." };
        var identityServer = new Option<string?>("--identity-server") { Description = "An identity service emulator (host:port) to sign in against, with its placeholder API key (default: the build configuration's service)." };
        // Nullable so that leaving it out differs from 0: without a value no restart driver is
        // started.
        var restartAfter = new Option<int?>("--restart-after") { Description = "Restart the game N frames after the scripts' Main runs, logging what it holds first." };
        var screenLogger = new Option<bool>("--screen-logger") { Description = "Show the engine log over the game (the on-screen logger)." };
        // The counts are logged once more than the game restarts: with 1, cycle 1 is counted, the
        // game restarts, and cycle 2 is counted without another restart.
        var restarts = new Option<int>("--restarts") { Description = "How many times --restart-after restarts (default 1).", DefaultValueFactory = _ => 1 };

        // An option has to be listed here as well as declared; one left out would be refused on
        // the command line as unrecognised.
        var root = new RootCommand("Quarry client: runs the sample game on an emulated phone.")
        {
            headless, frames, fixedDelta, screenshot, dataDir, resetData, platform, network, scene, windowSize, logFile, noDevServers, gameServer, storageServer,
            identityServer,
            restartAfter, restarts, screenLogger,
        };
        root.SetAction(result =>
        {
            double? delta = null;
            if (result.GetValue(fixedDelta) is { } text)
            {
                // The invariant culture makes the point the decimal separator everywhere: 0.02 and
                // 2e-2 are accepted, while 0, -1 and 0,02 are refused.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d <= 0)
                {
                    Console.Error.WriteLine($"--fixed-delta: '{text}' is not a positive number of seconds.");
                    // The same number as ClientRunner.CouldNotRun, so callers see one code for a
                    // run that did not start.
                    return 2;
                }

                delta = d;
            }

            ClientOptions options;
            // Covers only the building and checking of the options: an ArgumentException here is a
            // bad value and gets one line. Run stays outside, as it logs its own exceptions with
            // their trace.
            try
            {
                var (width, height) = ClientOptions.ParseWindowSize(result.GetValue(windowSize)!);
                // The option --no-dev-servers is stored inverted as DevServers. An address left
                // out stays null, and a given one is checked by ParseHostPort. Arguments keeps the
                // raw command line, which the advice for a missing display repeats.
                options = new ClientOptions
                {
                    Headless = result.GetValue(headless),
                    Frames = result.GetValue(frames),
                    FixedDelta = delta,
                    Screenshot = result.GetValue(screenshot),
                    DataDir = result.GetValue(dataDir),
                    ResetData = result.GetValue(resetData),
                    Platform = ClientOptions.ParsePlatform(result.GetValue(platform)!),
                    Network = ClientOptions.ParseNetwork(result.GetValue(network)!),
                    Scene = result.GetValue(scene),
                    WindowWidth = width,
                    WindowHeight = height,
                    LogFile = result.GetValue(logFile),
                    DevServers = !result.GetValue(noDevServers),
                    GameServer = result.GetValue(gameServer) is { } hostPort ? ClientOptions.ParseHostPort(hostPort) : null,
                    StorageServer = result.GetValue(storageServer) is { } storageHost ? ClientOptions.ParseHostPort(storageHost, "Storage server") : null,
                    IdentityServer = result.GetValue(identityServer) is { } identityHost ? ClientOptions.ParseHostPort(identityHost, "Identity server") : null,
                    Arguments = args,
                    RestartAfter = result.GetValue(restartAfter),
                    Restarts = result.GetValue(restarts),
                    ScreenLogger = result.GetValue(screenLogger),
                };
                // The value alone cannot show whether --restarts was typed, because its default is
                // also 1. A result that is not implicit means it was on the command line.
                options.CheckRestarts(result.GetResult(restarts) is { Implicit: false });
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            return ClientRunner.Run(options);
        });
        // Invoke runs the action synchronously and returns its code; when parsing fails, it
        // reports the errors and the action is not run.
        return root.Parse(args).Invoke();
    }
}
