namespace Quarry.DevServer.Game;

/// <summary>How a game server is started.</summary>
public sealed record GameServerOptions
{
    /// <summary>The port the sample game's client uses by default.</summary>
    public const int DefaultPort = 17300;

    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Honour the development fault request that writes raw bytes (tests only).</summary>
    public bool FaultsEnabled { get; init; }
}
