using System.Net.Sockets;
using Quarry.DevServer.Game;
using Quarry.DevServer.Storage;

namespace Quarry.Client;

/// <summary>The dev servers the client starts on loopback for itself, unless told not to.</summary>
internal sealed class EmbeddedServers : IDisposable
{
    private EmbeddedServers(GameServer game, StorageServer storage)
    {
        Game = game;
        Storage = storage;
    }

    public GameServer Game { get; }

    /// <summary>The object-storage server, over a temporary root that goes with it.</summary>
    public StorageServer Storage { get; }

    public static EmbeddedServers Start()
    {
        GameServer game;
        try
        {
            game = GameServer.Start(new GameServerOptions { Port = GameServerOptions.DefaultPort }, EngineLogLogger.Instance);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Another client or server has the usual port: any free one serves this run.
            game = GameServer.Start(new GameServerOptions(), EngineLogLogger.Instance);
        }

        try
        {
            return new EmbeddedServers(game, StartStorage());
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // The storage server first: the run's log then ends with the game server's stop, then the exit line.
        var root = Storage.Root;
        try
        {
            Storage.Dispose();
            DeleteRoot(root);
        }
        finally
        {
            Game.Dispose();
        }
    }

    private static StorageServer StartStorage()
    {
        var root = Path.Combine(Path.GetTempPath(), "quarry-storage-" + Guid.NewGuid().ToString("N"));
        try
        {
            try
            {
                return StorageServer.Start(new StorageServerOptions { Port = StorageServerOptions.DefaultPort, Root = root }, EngineLogLogger.Instance);
            }
            catch (IOException)
            {
                // The usual port is taken: any free one serves this run, and the client is told which.
                return StorageServer.Start(new StorageServerOptions { Root = root }, EngineLogLogger.Instance);
            }
        }
        catch
        {
            DeleteRoot(root);
            throw;
        }
    }

    private static void DeleteRoot(string root)
    {
        try
        {
            if (Directory.Exists(root))
                Directory.Delete(root, recursive: true);
        }
        catch (IOException e)
        {
            Quarry.Engine.Logging.Log.Warning($"Storage server: could not remove its temporary root '{root}': {e.Message}");
        }
    }
}
