using System.Text;

namespace Quarry.Engine;

/// <summary>
/// Makes engine objects out of bundle records, by type tag. Text, prefab and manifest records are built in;
/// the owners of other asset types (textures, sprites, fonts, audio) register theirs. A sub-asset's reader
/// receives the object made from its main asset.
/// </summary>
public static class AssetReaders
{
    public const string TextAssetType = "TextAsset";
    public const string PrefabType = "Prefab";
    public const string ManifestType = "AssetBundleManifest";

    /// <summary>Reads one record; <c>parent</c> is the main asset's object for a sub-asset, else null.</summary>
    public delegate EngineObject Reader(BundleRecord record, EngineObject? parent);

    private static readonly Dictionary<string, (Type type, Reader read)> readers = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    static AssetReaders()
    {
        Register(TextAssetType, typeof(TextAsset), static (r, _) => new TextAsset(ShortName(r.Name), r.Data));
        Register(PrefabType, typeof(PrefabAsset), static (r, _) => PrefabAsset.FromJson(ShortName(r.Name), Encoding.UTF8.GetString(r.Data.Span), r.Name));
        Register(ManifestType, typeof(AssetBundleManifest), static (r, _) => AssetBundleManifest.FromJson(Encoding.UTF8.GetString(r.Data.Span)));
    }

    /// <summary>Registers (or replaces) the reader of <paramref name="typeTag"/>, whose objects are <paramref name="assetType"/>.</summary>
    public static void Register(string typeTag, Type assetType, Reader read)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeTag);
        if (!typeof(EngineObject).IsAssignableFrom(assetType))
            throw new ArgumentException($"{assetType.Name} is not an engine object type", nameof(assetType));
        lock (gate)
            readers[typeTag] = (assetType, read);
    }

    /// <summary>The object type a tag produces, or null when no reader is registered.</summary>
    public static Type? TypeOf(string typeTag)
    {
        lock (gate)
            return readers.TryGetValue(typeTag, out var r) ? r.type : null;
    }

    internal static Reader? ReaderOf(string typeTag)
    {
        lock (gate)
            return readers.TryGetValue(typeTag, out var r) ? r.read : null;
    }

    /// <summary>An object's name: the last path component of the record's name, without its extension.</summary>
    public static string ShortName(string recordName)
    {
        var file = recordName[(recordName.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }
}
