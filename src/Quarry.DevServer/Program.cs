/*
 * Builds the command line for the two development servers and runs the chosen one until it is told
 * to stop. Main parses the arguments and invokes the matching command, whose action turns option
 * values into server options, starts the server and waits in RunUntilStopped. When that wait ends,
 * the action leaves its scopes, which stops the server, and its return value becomes the exit
 * code.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Quarry.DevServer.Game;
using Quarry.DevServer.Storage;

namespace Quarry.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Quarry development servers on loopback.") { GameCommand(), StorageCommand() };
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// The option objects are also the keys by which the validator and the action read their
    /// values, so a new option must be both added to the command and read in the action.
    /// </summary>
    private static Command GameCommand()
    {
        var port = new Option<int>("--port") { Description = "Loopback port (0: any free port).", DefaultValueFactory = _ => GameServerOptions.DefaultPort };
        var faults = new Option<bool>("--faults") { Description = "Honour the development fault request that writes raw bytes (for malformed-frame tests)." };
        var maxClients = new Option<int?>("--max-clients") { Description = "Clients served at once; more are refused (default: a quarter of the descriptor limit, 16 to 1024)." };
        var idleSeconds = new Option<double?>("--idle-timeout") { Description = "Seconds a client may send nothing before it is closed (default 600)." };
        var queueLimit = new Option<int?>("--queue-limit") { Description = "Bytes that may wait for one client before it is closed as not reading (default 1 MiB)." };
        var game = new Command("game", "Runs the sample game server on loopback until stopped.") { port, faults, maxClients, idleSeconds, queueLimit };
        // An error added here makes Invoke report it instead of running the action, so no server
        // starts with these values.
        game.Validators.Add(result =>
        {
            // An omitted option is null, which does not match "< 1" and passes; 0 and negative
            // numbers are rejected.
            if (result.GetValue(maxClients) is < 1)
                result.AddError("--max-clients must be at least 1.");
            // Written as !(idle > 0) because NaN fails every comparison: "idle <= 0" would let it
            // through to TimeSpan.FromSeconds, which throws on it.
            if (result.GetValue(idleSeconds) is { } idle && !(idle > 0))
                result.AddError("--idle-timeout must be more than 0 seconds.");
            if (result.GetValue(queueLimit) is < 1)
                result.AddError("--queue-limit must be at least 1 byte.");
        });
        game.SetAction(async (result, token) =>
        {
            // Declared before the server, so disposed after it: the lines logged while stopping
            // still have a logger.
            using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
            // A null MaxClients or IdleTimeout is passed on and GameServer picks the default;
            // OutgoingQueueLimit cannot be null, so its default is filled in here.
            await using var server = GameServer.Start(
                new GameServerOptions
                {
                    Port = result.GetValue(port),
                    FaultsEnabled = result.GetValue(faults),
                    MaxClients = result.GetValue(maxClients),
                    IdleTimeout = result.GetValue(idleSeconds) is { } idle ? TimeSpan.FromSeconds(idle) : null,
                    OutgoingQueueLimit = result.GetValue(queueLimit) ?? GameServerOptions.DefaultOutgoingQueueLimit,
                },
                loggers.CreateLogger("GameServer"));
            await RunUntilStopped(token).ConfigureAwait(false);
            return 0;
        });
        return game;
    }

    /// <summary>
    /// Exits with 2 for a fault that does not parse, 1 when the server fails with an I/O or
    /// invalid-operation error, and 0 after a normal stop.
    /// </summary>
    private static Command StorageCommand()
    {
        var port = new Option<int>("--port") { Description = "Loopback port (0: any free port).", DefaultValueFactory = _ => StorageServerOptions.DefaultPort };
        var rootDir = new Option<string?>("--root") { Description = "Directory of the objects (default: a temporary one, removed at exit)." };
        var requestLog = new Option<string?>("--request-log") { Description = "Append one line 'METHOD PATH STATUS BYTES' per request to FILE (STATUS 0: no answer)." };
        var keyId = new Option<string?>("--key-id") { Description = "Key id requests must be signed with (default: game/Origin/config.json's secretId)." };
        var secretKey = new Option<string?>("--secret-key") { Description = "Signing key (default: game/Origin/config.json's secretKey)." };
        var faults = new Option<string[]>("--fault")
        {
            Description = "PATH=KIND, repeatable; a PATH ending in '/' covers everything under it. KIND: 403, wrong-bytes:N, cut-off, stall, vanish or delay:MS.",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var storage = new Command("storage", "Runs the object-storage server on loopback until stopped.") { port, rootDir, requestLog, keyId, secretKey, faults };
        storage.SetAction(async (result, token) =>
        {
            List<StorageFault> parsed;
            try
            {
                // The spread runs the lazy Select here, inside the try, so a FormatException is
                // caught before any directory or server exists.
                parsed = [.. (result.GetValue(faults) ?? []).Select(StorageFault.Parse)];
            }
            catch (FormatException e)
            {
                await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
                return 2;
            }

            // Kept apart from dir because the clean-up below deletes only a directory that was not
            // given.
            var given = result.GetValue(rootDir);
            var dir = given ?? Path.Combine(Path.GetTempPath(), "quarry-storage-" + Guid.NewGuid().ToString("N"));
            using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
            try
            {
                // Scoped to the try block, so the server is disposed before the finally block
                // deletes the files it serves.
                await using var server = await StorageServer.StartAsync(
                    new StorageServerOptions
                    {
                        Port = result.GetValue(port),
                        Root = dir,
                        RequestLog = result.GetValue(requestLog),
                        KeyId = result.GetValue(keyId),
                        SecretKey = result.GetValue(secretKey),
                        Faults = parsed,
                    },
                    loggers.CreateLogger("StorageServer")).ConfigureAwait(false);
                await RunUntilStopped(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
                return 1;
            }
            finally
            {
                // Start-up can fail before the directory is created, and Directory.Delete would
                // then throw and hide the first error.
                if (given == null && Directory.Exists(dir))
                    Directory.Delete(dir, recursive: true);
            }

            return 0;
        });
        return storage;
    }

    /// <summary>Waits until the command is cancelled, Ctrl+C is pressed or the process is asked to terminate.</summary>
    private static async Task RunUntilStopped(CancellationToken token)
    {
        // Cancelled by the command's own token or by a signal, whichever comes first.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);

        // Handled here so that the server stops and a temporary root is removed before the process ends.
        void Stop(PosixSignalContext context)
        {
            // Suppresses the signal's default action, which would end the process before the
            // callers' clean-up runs.
            context.Cancel = true;
            stop.Cancel();
        }

        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        try
        {
            // The delay never elapses, so cancellation is the normal way out; its exception is
            // swallowed and the caller goes on to shut down.
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
