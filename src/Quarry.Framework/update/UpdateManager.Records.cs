using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quarry.Engine;

namespace Quarry.Framework;

// The records of the two server documents. A document that does not parse raises InvalidDataException:
// the hot update's retry rules depend on telling it apart from an empty one.
public sealed partial class UpdateManager
{
    internal static readonly JsonSerializerOptions RecordJson = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    internal static T ParseDocument<T>(string? content, string what)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(content))
            throw new InvalidDataException(what + " is empty");
        try
        {
            return JsonSerializer.Deserialize<T>(JsonRecords.WithoutByteOrderMark(content), RecordJson) ?? throw new InvalidDataException(what + " is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(what + " does not parse: " + e.Message, e);
        }
    }

    /// <summary>A map carried in JSON as two arrays, "keys" and "values", entry i of one matching entry i of the other.</summary>
    public sealed class Serialization<TKey, TValue>
        where TKey : notnull
    {
        public List<TKey> keys = [];
        public List<TValue> values = [];

        [JsonIgnore]
        public Dictionary<TKey, TValue> target = [];

        public Serialization()
        {
        }

        public Serialization(Dictionary<TKey, TValue> target)
        {
            this.target = target;
        }

        /// <summary>Reads the map: as many pairs as the shorter array holds; a repeated key raises.</summary>
        public static Serialization<TKey, TValue> Create(string? content)
        {
            var read = ParseDocument<Serialization<TKey, TValue>>(content, "Serialised map");
            read.keys ??= [];
            read.values ??= [];
            var map = new Dictionary<TKey, TValue>();
            var count = Math.Min(read.keys.Count, read.values.Count);
            for (var i = 0; i < count; i++)
            {
                if (read.keys[i] is null)
                    throw new InvalidDataException("Serialised map has a null key at " + i);
                if (!map.TryAdd(read.keys[i], read.values[i]))
                    throw new InvalidDataException("Serialised map repeats the key '" + read.keys[i] + "'");
            }

            read.target = map;
            return read;
        }

        public Dictionary<TKey, TValue> ToDictionary() => target;

        /// <summary>Fills "keys" and "values" from the map in its order, then writes them.</summary>
        public override string ToString()
        {
            keys = [.. target.Keys];
            values = [.. target.Values];
            return JsonSerializer.Serialize(this, RecordJson);
        }
    }

    /// <summary>A list carried in JSON as the one member "target".</summary>
    public sealed class Serialization<T>
    {
        public List<T> target = [];

        public static Serialization<T> Create(string? content)
        {
            var read = ParseDocument<Serialization<T>>(content, "Serialised list");
            read.target ??= [];
            return read;
        }

        public override string ToString() => JsonSerializer.Serialize(this, RecordJson);
    }

    /// <summary>Object-storage host (without scheme) and credentials.</summary>
    public sealed class ConfigSrcData
    {
        public string? resHost;
        public string? secretId;
        public string? secretKey;

        public static ConfigSrcData Create(string? content) => ParseDocument<ConfigSrcData>(content, "Configuration source entry");

        /// <summary>Compact JSON {"resHost":…,"secretId":…,"secretKey":…}.</summary>
        public override string ToString() => JsonSerializer.Serialize(this, RecordJson);
    }

    /// <summary>The configuration-source document: a common entry and entries per build version c1.c2.c3.</summary>
    public sealed class ConfigSrc
    {
        public ConfigSrcData? commonCfg;
        public Dictionary<string, ConfigSrcData>? specialCfg;
    }

    /// <summary>Reads and writes the configuration-source document (JSON nested in JSON strings at both levels).</summary>
    public static class ConfigSrcUtil
    {
        public const string CommonKey = "commonCfg";
        public const string SpecialKey = "specialCfg";

        public static ConfigSrc Create(string? content)
        {
            var outer = Serialization<string, string>.Create(content).ToDictionary();
            var result = new ConfigSrc();
            if (outer.TryGetValue(CommonKey, out var common))
                result.commonCfg = ConfigSrcData.Create(common);
            if (outer.TryGetValue(SpecialKey, out var special))
            {
                result.specialCfg = [];
                foreach (var (version, entry) in Serialization<string, string>.Create(special).ToDictionary())
                    result.specialCfg[version] = ConfigSrcData.Create(entry);
            }

            return result;
        }

        public static string ToString(ConfigSrcData? commonCfg, Dictionary<string, ConfigSrcData>? specialCfg)
        {
            var outer = new Dictionary<string, string>();
            if (commonCfg != null)
                outer[CommonKey] = commonCfg.ToString();
            if (specialCfg != null)
            {
                var inner = specialCfg.ToDictionary(pair => pair.Key, pair => pair.Value.ToString());
                outer[SpecialKey] = new Serialization<string, string>(inner).ToString();
            }

            return new Serialization<string, string>(outer).ToString();
        }
    }

    /// <summary>The version document's record: the eleven text members the server always sends and the client writes.</summary>
    public sealed class Version
    {
        public string? version;
        public string? resVer2;
        public string? DateTime;
        public string? update;
        public string? down;
        public string? resPath;
        public string? scriptPath;
        public string? resListPath;
        public string? scriptListPath;
        public string? resHash;
        public string? scriptHash;

        public Version()
        {
            DateTime = LocalTimeText();
        }

        public static Version Create(string? content) => ParseDocument<Version>(content, "Version document");

        public override string ToString() => JsonSerializer.Serialize(this, RecordJson);

        /// <summary>Sets "version" to c1.c2.c3.c4.c5 and "resVer2" to c6.</summary>
        public void SetVerion(int code1, int code2, int code3, int code4, int code5, int code6)
        {
            version = string.Join(".", new[] { code1, code2, code3, code4, code5 }.Select(c => c.ToString(CultureInfo.InvariantCulture)));
            resVer2 = code6.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>The parts of "version" split on "."; a part that is not a decimal 32-bit integer raises.</summary>
        public int[] ParseVerCode()
        {
            if (string.IsNullOrEmpty(version))
                throw new InvalidDataException("Version document has no version");
            return version.Split('.').Select(part => TryCode(part, out var code) ? code : throw new InvalidDataException("Version part '" + part + "' of '" + version + "' is not a number")).ToArray();
        }

        /// <summary>c1, c2 and c3 of "version".</summary>
        public bool getMainVersion(out int code1, out int code2, out int code3)
        {
            code1 = code2 = code3 = 0;
            var parts = (version ?? "").Split('.');
            return parts.Length >= 3 && TryCode(parts[0], out code1) && TryCode(parts[1], out code2) && TryCode(parts[2], out code3);
        }

        /// <summary>c4 of "version" and c6 from "resVer2".</summary>
        public bool getResVersion(out int code4, out int code6)
        {
            code4 = code6 = 0;
            var parts = (version ?? "").Split('.');
            return parts.Length >= 4 && TryCode(parts[3], out code4) && TryCode(resVer2 ?? "", out code6);
        }

        /// <summary>c5 of "version": the channel number the version is for.</summary>
        public bool getChannelVersion(out int code5)
        {
            code5 = 0;
            var parts = (version ?? "").Split('.');
            return parts.Length >= 5 && TryCode(parts[4], out code5);
        }
    }
}
