namespace Quarry.DevServer.Storage;

/// <summary>How a storage server is started.</summary>
public sealed record StorageServerOptions
{
    /// <summary>The port of the sample game's build configuration ("resHost").</summary>
    public const int DefaultPort = 17301;

    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The directory the objects live in; created when missing.</summary>
    public required string Root { get; init; }

    /// <summary>File the request log lines are appended to, or none.</summary>
    public string? RequestLog { get; init; }

    /// <summary>The key id requests must name; by default the build configuration's "secretId".</summary>
    public string? KeyId { get; init; }

    /// <summary>The signing key; by default the build configuration's "secretKey".</summary>
    public string? SecretKey { get; init; }

    /// <summary>Faults in force from the start.</summary>
    public IReadOnlyList<StorageFault> Faults { get; init; } = [];

    /// <summary>Endpoints beside the objects.</summary>
    public IReadOnlyList<StorageRoute> Routes { get; init; } = [];
}
