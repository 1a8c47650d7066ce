using System.Text.Json;
using Quarry.Engine;

namespace Quarry.Framework;

public partial class GameMain
{
    /// <summary>The build configuration "Origin/config": member names equal field names; absent members keep defaults.</summary>
    [Serializable]
    public sealed class Config
    {
        public int channel;
        public int version1;
        public int version2;
        public int version3;
        public int version4;
        public int resVer2;
        public string? resHost;
        public string? resUrl;
        public string? cfgUrl;
        public string? loginUrl;
        public string? secretId;
        public string? secretKey;

        /// <summary>The game server's "host:port", for the scripts (not every build has one).</summary>
        public string? gameHost;

        /// <summary>
        /// Where the identity service is: the prefix of its two hosts, "https://" for the real service or
        /// "http://HOST:PORT/" for a local emulator; empty or absent, there is no sign-in.
        /// </summary>
        public string? identityEndpoint;

        /// <summary>The identity service's API key; empty or absent, there is no sign-in.</summary>
        public string? identityApiKey;

        /// <summary>Host names the hot update probes for a working network; absent, the phone's defaults.</summary>
        public string[]? pingHosts;

        /// <summary>Parses the document; malformed text throws <see cref="JsonException"/>.</summary>
        public static Config Parse(string json) => JsonRecords.FromJson<Config>(json);
    }
}
