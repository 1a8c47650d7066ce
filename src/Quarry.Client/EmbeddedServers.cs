using System.Net.Sockets;
using Quarry.DevServer.Game;

namespace Quarry.Client;

/// <summary>The dev servers the client starts on loopback for itself, unless told not to.</summary>
internal sealed class EmbeddedServers : IDisposable
{
    private EmbeddedServers(GameServer game) => Game = game;

    public GameServer Game { get; }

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

        return new EmbeddedServers(game);
    }

    public void Dispose() => Game.Dispose();
}
