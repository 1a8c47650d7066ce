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

    /// <summary>The build's own content version, published beside the executable when it was built.</summary>
    public static string PublishedDir => Path.Combine(AppContext.BaseDirectory, "published");

    private static StorageServer StartStorage()
    {
        var root = Path.Combine(Path.GetTempPath(), "quarry-storage-" + Guid.NewGuid().ToString("N"));
        StorageServer? server = null;
        try
        {
            try
            {
                server = StorageServer.Start(new StorageServerOptions { Port = StorageServerOptions.DefaultPort, Root = root }, EngineLogLogger.Instance);
            }
            catch (IOException)
            {
                // The usual port is taken: any free one serves this run, and the client is told which.
                server = StorageServer.Start(new StorageServerOptions { Root = root }, EngineLogLogger.Instance);
            }

            // A copy: what the run changes on its server must not change what the next run is served.
            if (Directory.Exists(PublishedDir))
            {
                var files = Quarry.Engine.BlockingWait.Result(server.Store.ImportAsync(PublishedDir), TimeSpan.FromMinutes(2), "the import of the published content version");
                Quarry.Engine.Logging.Log.Info($"Storage server: serving the build's content version ({files} files)");
            }
            else
            {
                Quarry.Engine.Logging.Log.Warning($"Storage server: no published content version at '{PublishedDir}'; the hot update will find no version document");
            }

            return server;
        }
        catch
        {
            server?.Dispose();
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
