using System.CommandLine;
using Microsoft.Extensions.Logging;
using Quarry.DevServer.Game;

namespace Quarry.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        var port = new Option<int>("--port") { Description = "Loopback port (0: any free port).", DefaultValueFactory = _ => GameServerOptions.DefaultPort };
        var faults = new Option<bool>("--faults") { Description = "Honour the development fault request that writes raw bytes (for malformed-frame tests)." };
        var game = new Command("game", "Runs the sample game server on loopback until stopped.") { port, faults };
        game.SetAction(async (result, token) =>
        {
            using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
            await using var server = GameServer.Start(
                new GameServerOptions { Port = result.GetValue(port), FaultsEnabled = result.GetValue(faults) },
                loggers.CreateLogger("GameServer"));
            try
            {
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            return 0;
        });

        var root = new RootCommand("Quarry development servers on loopback.") { game };
        return root.Parse(args).Invoke();
    }
}
