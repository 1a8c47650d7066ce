using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// Data assets stored as "*.asset.json" documents: a JSON object of the asset's fields, with "$type" naming
/// its class. Only registered classes are made (never a free type lookup of a name from a file); a document
/// read as a known class may leave "$type" out. Bundles tag such documents "DataAsset".
/// </summary>
public static class DataAssetDocuments
{
    public const string TypeTag = "DataAsset";
    public const string Extension = ".asset.json";

    private static readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    static DataAssetDocuments() =>
        AssetReaders.Register(TypeTag, typeof(DataAsset), static (r, _) => Read(AssetReaders.ShortName(r.Name), r.Data.Span, null));

    /// <summary>Makes <typeparamref name="T"/> readable from documents, in bundles and in the built-in resource store.</summary>
    public static void Register<T>() where T : DataAsset
    {
        lock (gate)
        {
            if (!types.TryAdd(typeof(T).Name, typeof(T)))
                return;
        }
        Resources.RegisterLoader(Extension, typeof(T), static (n, f) => Read(n, File.ReadAllBytes(f), typeof(T)));
    }

    /// <summary>Reads a document; <paramref name="expected"/> is the class asked for, or null to take the document's "$type".</summary>
    /// <exception cref="InvalidDataException">The document is not a JSON object of a registered class.</exception>
    public static DataAsset Read(string name, ReadOnlySpan<byte> bytes, Type? expected)
    {
        JsonObject doc;
        try
        {
            doc = JsonNode.Parse(JsonRecords.WithoutByteOrderMark(new UTF8Encoding(false, true).GetString(bytes)),
                documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new InvalidDataException("data asset '" + name + "' is not a JSON object");
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            throw new InvalidDataException("data asset '" + name + "' does not read: " + e.Message, e);
        }

        var typeName = doc["$type"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        doc.Remove("$type");
        Type type;
        lock (gate)
        {
            if (typeName is not null && !types.TryGetValue(typeName, out type!))
                throw new InvalidDataException("data asset '" + name + "': '" + typeName + "' is no registered data asset class");
            type = typeName is null ? expected ?? throw new InvalidDataException("data asset '" + name + "' names no \"$type\"") : types[typeName];
        }
        if (expected is not null && !expected.IsAssignableFrom(type))
            throw new InvalidDataException("data asset '" + name + "' is a " + type.Name + ", not a " + expected.Name);

        DataAsset asset;
        try
        {
            asset = (DataAsset)(JsonRecords.FromJson(doc.ToJsonString(), type) ?? throw new InvalidDataException("data asset '" + name + "' is null"));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw new InvalidDataException("data asset '" + name + "' does not read as " + type.Name + ": " + e.Message, e);
        }
        asset.Name = name;
        if (asset is IDataCollection collection)
        {
            try
            {
                collection.OnLoaded();
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException("data asset '" + name + "': " + e.Message, e);
            }
        }
        return asset;
    }

    /// <summary>The document of an asset: its fields and its "$type".</summary>
    public static string Write(DataAsset asset)
    {
        var node = JsonNode.Parse(JsonRecords.ToJson((object)asset))!.AsObject();
        foreach (var engineOwned in new[] { nameof(EngineObject.Name), nameof(EngineObject.InstanceId), nameof(EngineObject.IsAlive) })
            node.Remove(engineOwned);
        var doc = new JsonObject { ["$type"] = asset.GetType().Name };
        foreach (var (key, value) in node.ToList())
        {
            node.Remove(key);
            doc[key] = value;
        }
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
