using Quarry.Framework.Tests.DevServer;

namespace Quarry.Framework.Tests.update;

/// <summary>
/// A storage server with a content version for start-ups driven through <see cref="GameMain"/>, and the build
/// configuration that points the client at it: build 1.0.0.1.0 of channel 1, probing 127.0.0.1.
/// </summary>
internal sealed class VersionServer : IDisposable
{
    public VersionServer(int c4 = 1, IReadOnlyDictionary<string, byte[]>? files = null)
    {
        Publish(c4, files ?? new Dictionary<string, byte[]>());
    }

    public StorageHarness Storage { get; } = new();

    /// <summary>Publishes 1.0.0.c4 (by default with no files: an update to it installs only its empty lists).</summary>
    public void Publish(int c4, IReadOnlyDictionary<string, byte[]> files) => TestVersion.Publish(Storage.Root, c4, files);

    /// <summary>The build configuration's text, with the game server's address when there is one.</summary>
    public string Config(string? gameHost = null) => $$"""
        { "channel": 1, "version1": 1, "version2": 0, "version3": 0, "version4": 1, "resVer2": 0,
          "resHost": "{{Storage.Server.Host}}", "resUrl": "/res/{0}/{1}/version.json", "cfgUrl": "/cfg/{0}/{1}/config.json",
          "secretId": "{{StorageHarness.KeyId}}", "secretKey": "{{StorageHarness.SecretKey}}", "pingHosts": ["127.0.0.1"]
          {{(gameHost == null ? "" : ", \"gameHost\": \"" + gameHost + "\"")}} }
        """;

    public void Dispose() => Storage.Dispose();
}
