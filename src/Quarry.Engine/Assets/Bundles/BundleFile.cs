using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarry.Engine;

/// <summary>One asset stored in a bundle file: its name (a lower-case project path), type tag, payload and sub-assets.</summary>
public sealed class BundleFileAsset
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    /// <summary>Which decoder makes the engine object: "Text", "Prefab", "AssetBundleManifest", "Texture2D", ...</summary>
    [JsonPropertyName("type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("offset")]
    public long Offset { get; set; }

    [JsonPropertyName("length")]
    public long Length { get; set; }

    /// <summary>Objects made from the main one (the sprites of an atlas), each with its decoder's own settings.</summary>
    [JsonPropertyName("subAssets")]
    public List<BundleFileSubAsset> SubAssets { get; set; } = [];
}

public sealed class BundleFileSubAsset
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("data")]
    public JsonElement Data { get; set; }
}

/// <summary>
/// The bundle file format: "QBUNDLE1", a little-endian 32-bit header length, the UTF-8 JSON header (name,
/// dependencies, assets with payload offsets), the payloads, and the MD5 of everything before it. The
/// trailing MD5 is the bundle's content hash and catches a truncated or damaged file.
/// </summary>
public sealed class BundleFile
{
    private static readonly byte[] Magic = "QBUNDLE1"u8.ToArray();
    private const int DigestLength = 16;

    private byte[] payload = [];

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("dependencies")]
    public List<string> Dependencies { get; set; } = [];

    [JsonPropertyName("assets")]
    public List<BundleFileAsset> Assets { get; set; } = [];

    [JsonIgnore]
    public Hash128 ContentHash { get; private set; }

    public ReadOnlyMemory<byte> PayloadOf(BundleFileAsset asset) => payload.AsMemory((int)asset.Offset, (int)asset.Length);

    /// <summary>Writes a bundle of <paramref name="assets"/> (name, type, bytes, sub-assets) and returns its bytes.</summary>
    public static byte[] Write(string name, IEnumerable<string> dependencies, IEnumerable<(string Name, string Type, byte[] Data, List<BundleFileSubAsset>? SubAssets)> assets)
    {
        var file = new BundleFile { Name = name, Dependencies = dependencies.ToList() };
        using var body = new MemoryStream();
        foreach (var (assetName, type, data, subAssets) in assets)
        {
            file.Assets.Add(new BundleFileAsset { Name = assetName, Type = type, Offset = body.Length, Length = data.Length, SubAssets = subAssets ?? [] });
            body.Write(data);
        }

        var header = JsonSerializer.SerializeToUtf8Bytes(file);
        using var output = new MemoryStream();
        output.Write(Magic);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, header.Length);
        output.Write(length);
        output.Write(header);
        body.Position = 0;
        body.CopyTo(output);
        var digest = MD5.HashData(output.GetBuffer().AsSpan(0, (int)output.Length));
        output.Write(digest);
        return output.ToArray();
    }

    /// <summary>The content hash a written bundle carries (its trailing MD5), without parsing the rest.</summary>
    public static Hash128 HashOf(ReadOnlySpan<byte> bytes) =>
        bytes.Length < DigestLength ? default : Hash128.FromBytes(bytes[^DigestLength..]);

    /// <summary>Parses and verifies a bundle; a damaged, truncated or foreign file raises <see cref="InvalidDataException"/>.</summary>
    public static BundleFile Read(byte[] bytes, string source)
    {
        if (bytes.Length < Magic.Length + 4 + DigestLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("'" + source + "' is not an asset bundle.");
        var content = bytes.AsSpan(0, bytes.Length - DigestLength);
        Span<byte> digest = stackalloc byte[DigestLength];
        MD5.HashData(content, digest);
        if (!digest.SequenceEqual(bytes.AsSpan(bytes.Length - DigestLength)))
            throw new InvalidDataException("Asset bundle '" + source + "' is damaged or truncated.");
        var headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(Magic.Length));
        var headerStart = Magic.Length + 4;
        if (headerLength < 2 || headerLength > content.Length - headerStart)
            throw new InvalidDataException("Asset bundle '" + source + "' has a bad header length.");
        BundleFile file;
        try
        {
            file = JsonSerializer.Deserialize<BundleFile>(bytes.AsSpan(headerStart, headerLength)) ?? throw new JsonException("empty header");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Asset bundle '" + source + "' has an unreadable header: " + e.Message, e);
        }

        var payloadStart = headerStart + headerLength;
        file.payload = bytes[payloadStart..content.Length];
        foreach (var asset in file.Assets)
        {
            if (asset.Offset < 0 || asset.Length < 0 || asset.Offset + asset.Length > file.payload.Length || asset.Name is null || asset.Type is null)
                throw new InvalidDataException("Asset bundle '" + source + "' lists an asset outside its payload.");
        }

        file.ContentHash = Hash128.FromBytes(digest);
        return file;
    }
}
