using System.Text;
using Quarry.Engine.Logging;

namespace Quarry.Engine;

/// <summary>
/// A loaded bundle: named assets decoded on demand (a decoder per type tag), with sub-assets. Asset names are
/// lower-case project paths ("assets/rawresources/ui/login.prefab.json"); a load may also name an asset by its
/// file name without extension ("login").
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly Dictionary<string, (Type Type, Func<string, ReadOnlyMemory<byte>, EngineObject> Decode)> decoders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<EngineObject, BundleFileSubAsset, EngineObject>> subDecoders = new(StringComparer.Ordinal);
    private static readonly List<AssetBundle> loaded = [];

    private readonly BundleFile file;
    private readonly Dictionary<BundleFileAsset, EngineObject[]> decoded = [];

    static AssetBundle()
    {
        RegisterDecoder("Text", typeof(TextAsset), static (name, data) => new TextAsset(name, data.ToArray()));
        RegisterDecoder("Prefab", typeof(PrefabAsset), static (name, data) => PrefabAsset.FromJson(ShortName(name), Encoding.UTF8.GetString(data.Span), name));
        RegisterDecoder(AssetBundleManifest.TypeTag, typeof(AssetBundleManifest), static (name, data) => AssetBundleManifest.FromJson(data.Span, name));
    }

    private AssetBundle(BundleFile file)
    {
        this.file = file;
        Name = file.Name;
    }

    /// <summary>The bundles loaded now, for asset references between bundles.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => loaded;

    public Hash128 ContentHash => file.ContentHash;

    public IReadOnlyList<string> Dependencies => file.Dependencies;

    /// <summary>Adds the decoder for assets tagged <paramref name="typeTag"/>, making objects of <paramref name="type"/>.</summary>
    public static void RegisterDecoder(string typeTag, Type type, Func<string, ReadOnlyMemory<byte>, EngineObject> decode) => decoders[typeTag] = (type, decode);

    /// <summary>Adds the decoder for sub-assets tagged <paramref name="typeTag"/>, made from their main asset.</summary>
    public static void RegisterSubAssetDecoder(string typeTag, Func<EngineObject, BundleFileSubAsset, EngineObject> decode) => subDecoders[typeTag] = decode;

    /// <summary>Makes a bundle of verified bundle file contents (see <see cref="BundleFile.Read"/>).</summary>
    public static AssetBundle FromFile(BundleFile file)
    {
        var bundle = new AssetBundle(file);
        lock (loaded)
            loaded.Add(bundle);
        return bundle;
    }

    /// <summary>Reads a bundle from disk; none (with an error line) when it is missing or damaged.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return FromFile(BundleFile.Read(File.ReadAllBytes(path), path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("AssetBundle.LoadFromFile '" + path + "': " + e.Message);
            return null;
        }
    }

    public static AssetBundle? LoadFromMemory(byte[] bytes, string source = "memory")
    {
        try
        {
            return FromFile(BundleFile.Read(bytes, source));
        }
        catch (InvalidDataException e)
        {
            Log.Error("AssetBundle.LoadFromMemory: " + e.Message);
            return null;
        }
    }

    /// <summary>A new host starts with no bundles loaded.</summary>
    internal static void ResetLoaded()
    {
        lock (loaded)
            loaded.Clear();
    }

    public string[] GetAllAssetNames() => file.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => Find(name) != null;

    /// <summary>The asset named <paramref name="name"/> as a <paramref name="type"/> (the main object, else a matching sub-asset), or none.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!IsAlive || Find(name) is not { } asset)
            return null;
        var objects = Decode(asset);
        return objects.FirstOrDefault(o => type.IsInstanceOfType(o) && o.IsAlive);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset and its sub-assets that are <paramref name="type"/>s, main object first.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type type)
    {
        if (!IsAlive || Find(name) is not { } asset)
            return [];
        return Decode(asset).Where(o => type.IsInstanceOfType(o) && o.IsAlive).ToArray();
    }

    /// <summary>As <see cref="LoadAsset(string, Type)"/>, finished in the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        MainThread.Post(() => request.Complete(LoadAssetWithSubAssets(name, type) is { Length: > 0 } all ? [all[0]] : []));
        return request;
    }

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        MainThread.Post(() => request.Complete(LoadAssetWithSubAssets(name, type)));
        return request;
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects made from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive)
            return;
        if (unloadAllLoadedObjects)
        {
            foreach (var objects in decoded.Values)
            {
                foreach (var obj in objects)
                    DestroyImmediate(obj);
            }
        }

        decoded.Clear();
        lock (loaded)
            loaded.Remove(this);
        DestroyImmediate(this);
    }

    /// <summary>An asset of a loaded bundle by its full name (case ignored), for references from documents.</summary>
    public static EngineObject? FindLoadedAsset(string path, Type type)
    {
        AssetBundle[] snapshot;
        lock (loaded)
            snapshot = loaded.ToArray();
        foreach (var bundle in snapshot)
        {
            var asset = bundle.file.Assets.FirstOrDefault(a => string.Equals(a.Name, path, StringComparison.OrdinalIgnoreCase));
            if (asset != null && bundle.Decode(asset).FirstOrDefault(o => type.IsInstanceOfType(o)) is { } found)
                return found;
        }

        return null;
    }

    private BundleFileAsset? Find(string name)
    {
        foreach (var asset in file.Assets)
        {
            if (string.Equals(asset.Name, name, StringComparison.OrdinalIgnoreCase))
                return asset;
        }

        foreach (var asset in file.Assets)
        {
            if (string.Equals(ShortName(asset.Name), name, StringComparison.OrdinalIgnoreCase))
                return asset;
        }

        return null;
    }

    private EngineObject[] Decode(BundleFileAsset asset)
    {
        if (decoded.TryGetValue(asset, out var known))
            return known;
        if (!decoders.TryGetValue(asset.Type, out var decoder))
        {
            Log.Error("AssetBundle '" + Name + "': no decoder for asset '" + asset.Name + "' of type " + asset.Type + ".");
            return decoded[asset] = [];
        }

        var objects = new List<EngineObject>();
        try
        {
            var main = decoder.Decode(asset.Name, file.PayloadOf(asset));
            objects.Add(main);
            foreach (var sub in asset.SubAssets)
            {
                if (subDecoders.TryGetValue(sub.Type, out var subDecoder))
                    objects.Add(subDecoder(main, sub));
                else
                    Log.Error("AssetBundle '" + Name + "': no decoder for sub-asset '" + sub.Name + "' of type " + sub.Type + ".");
            }
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or System.Text.Json.JsonException or SceneLoadException)
        {
            Log.Error("AssetBundle '" + Name + "': asset '" + asset.Name + "' does not decode: " + e.Message);
        }

        return decoded[asset] = objects.ToArray();
    }

    /// <summary>"assets/rawresources/ui/login.prefab.json" → "login": the file name up to its first '.'.</summary>
    public static string ShortName(string assetName)
    {
        var file = assetName[(assetName.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }
}

/// <summary>An asset load from a bundle that finishes in a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    public EngineObject[] AllAssets { get; private set; } = [];

    internal void Complete(EngineObject[] assets)
    {
        AllAssets = assets;
        Finish();
    }
}
