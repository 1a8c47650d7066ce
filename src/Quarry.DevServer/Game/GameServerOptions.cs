namespace Quarry.DevServer.Game;

/// <summary>How a game server is started.</summary>
public sealed record GameServerOptions
{
    /// <summary>The port the sample game's client uses by default.</summary>
    public const int DefaultPort = 17300;

    /// <summary>How long a client may send nothing before it is closed, unless set.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromMinutes(10);

    /// <summary>Bytes waiting for one client before it counts as not reading and is closed, unless set.</summary>
    public const int DefaultOutgoingQueueLimit = 1 << 20;

    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Honour the development fault request that writes raw bytes (tests only).</summary>
    public bool FaultsEnabled { get; init; }

    /// <summary>
    /// Clients served at once; more are refused with a status and closed. None: a quarter of the process's
    /// descriptor limit, between 16 and 1024, so connections alone cannot use up the descriptors of the
    /// process (the client embeds this server).
    /// </summary>
    public int? MaxClients { get; init; }

    /// <summary>How long a client may send nothing before it is closed; <see cref="DefaultIdleTimeout"/> when none.</summary>
    public TimeSpan? IdleTimeout { get; init; }

    /// <summary>Bytes that may wait for one client; a client past it is closed, the others are unaffected.</summary>
    public int OutgoingQueueLimit { get; init; } = DefaultOutgoingQueueLimit;
}
