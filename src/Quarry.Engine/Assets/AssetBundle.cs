using Quarry.Engine.Logging;

namespace Quarry.Engine;

/// <summary>
/// A loaded bundle file: named, typed assets (main assets under lower-case project paths, each with its
/// sub-assets, such as the sprites of an atlas) and the names of the bundles it depends on. Objects are made
/// on first load and shared by later loads until the bundle is unloaded. Main thread only, except the file
/// read of <see cref="LoadFromFileAsync"/>.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> loaded = [];

    private readonly AssetBundleFile file;
    private Dictionary<string, List<int>>? byFullName;
    private readonly EngineObject?[] objects;
    private readonly bool[] failed;

    private AssetBundle(AssetBundleFile file, string location)
    {
        this.file = file;
        Location = location;
        Name = file.Name;
        objects = new EngineObject?[file.Records.Count];
        failed = new bool[file.Records.Count];
    }

    /// <summary>Where the bundle was read from (a path or a location).</summary>
    public string Location { get; }

    /// <summary>The bundles this one references directly.</summary>
    public IReadOnlyList<string> Dependencies => file.Dependencies;

    /// <summary>Every loaded bundle, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => [.. loaded];

    /// <summary>Reads and loads a bundle file; null (with the error logged) when it is missing or invalid.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try
        {
            return LoadFromMemory(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Invalid AssetBundle. {path} ({e.Message})");
            return null;
        }
        catch (InvalidAssetBundleException e)
        {
            Log.Error($"{e.Message} ({e.Reason})");
            return null;
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Loads a bundle from its bytes.</summary>
    /// <exception cref="InvalidAssetBundleException">The bytes are not an intact bundle.</exception>
    /// <exception cref="InvalidOperationException">A bundle of the same name is already loaded.</exception>
    public static AssetBundle LoadFromMemory(byte[] bytes, string location) => Register(AssetBundleFile.Parse(bytes, location), location);

    /// <summary>Reads and checks the file on a worker thread; the bundle is loaded on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        MainThread.BeginWork();
        Task.Run(() =>
        {
            AssetBundleFile? parsed = null;
            string? error = null;
            try
            {
                parsed = AssetBundleFile.Parse(File.ReadAllBytes(path), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"Invalid AssetBundle. {path} ({e.Message})";
            }
            catch (InvalidAssetBundleException e)
            {
                error = $"{e.Message} ({e.Reason})";
            }
            MainThread.EndWork(() =>
            {
                if (parsed is not null)
                {
                    try
                    {
                        request.Complete(Register(parsed, path), null);
                        return;
                    }
                    catch (InvalidOperationException e)
                    {
                        error = e.Message;
                    }
                }
                Log.Error(error!);
                request.Complete(null, error);
            });
        });
        return request;
    }

    internal static AssetBundle Register(AssetBundleFile parsed, string location)
    {
        foreach (var b in loaded)
        {
            if (b.Name == parsed.Name)
                throw new InvalidOperationException($"The AssetBundle '{location}' can't be loaded because another AssetBundle named '{parsed.Name}' is already loaded.");
        }

        var bundle = new AssetBundle(parsed, location);
        loaded.Add(bundle);
        return bundle;
    }

    /// <summary>The names of the main assets, in bundle order.</summary>
    public string[] GetAllAssetNames() => [.. file.Records.Where(r => !r.IsSubAsset).Select(r => r.Name)];

    /// <summary>Whether a main asset answers to <paramref name="name"/> (see <see cref="LoadAsset(string, Type?)"/>).</summary>
    public bool Contains(string name) => Candidates(name).Any();

    /// <summary>
    /// The asset called <paramref name="name"/> of <paramref name="type"/> (any engine object when null), or
    /// null. A name matches a main asset by its full name, its last path component, or that component without
    /// its extension (ignoring case). When the main asset is not of the type, its first sub-asset that is
    /// answers (a sprite asked for by its atlas's name).
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type = null)
    {
        ThrowIfUnloaded();
        type ??= typeof(EngineObject);
        foreach (var index in Candidates(name))
        {
            if (Produces(index, type) && Make(index) is { } main && type.IsInstanceOfType(main))
                return main;
            foreach (var sub in SubAssets(index))
            {
                if (Produces(sub, type) && Make(sub) is { } s && type.IsInstanceOfType(s))
                    return s;
            }
        }
        return null;
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>The asset called <paramref name="name"/> followed by its sub-assets, keeping those of <paramref name="type"/>.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name, Type? type = null)
    {
        ThrowIfUnloaded();
        type ??= typeof(EngineObject);
        var index = Candidates(name).Cast<int?>().FirstOrDefault();
        if (index is null)
            return [];
        var result = new List<EngineObject>();
        foreach (var i in SubAssets(index.Value).Prepend(index.Value))
        {
            if (Produces(i, type) && Make(i) is { } o && type.IsInstanceOfType(o))
                result.Add(o);
        }
        return [.. result];
    }

    /// <summary>Every asset of <paramref name="type"/>, main and sub-assets, in bundle order.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        ThrowIfUnloaded();
        type ??= typeof(EngineObject);
        var result = new List<EngineObject>();
        for (var i = 0; i < file.Records.Count; i++)
        {
            if (Produces(i, type) && Make(i) is { } o && type.IsInstanceOfType(o))
                result.Add(o);
        }
        return [.. result];
    }

    /// <summary>
    /// <see cref="LoadAsset(string, Type?)"/>, finished on the next frame, or later in the same main-thread pass
    /// when called from inside it (<see cref="MainThread.Continue"/>).
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null) =>
        Later(() => LoadAsset(name, type) is { } o ? [o] : []);

    /// <summary><see cref="LoadAssetWithSubAssets"/>, finished as <see cref="LoadAssetAsync"/> is.</summary>
    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type? type = null) => Later(() => LoadAssetWithSubAssets(name, type));

    /// <summary><see cref="LoadAllAssets"/>, finished as <see cref="LoadAssetAsync"/> is.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null) => Later(() => LoadAllAssets(type));

    /// <summary>
    /// Releases the bundle. With <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are
    /// destroyed too; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive)
            return;
        loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var o in objects)
                DestroyImmediate(o);
        }
        Array.Clear(objects);
        MarkDestroyed();
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in loaded.ToArray())
            b.Unload(unloadAllObjects);
    }

    internal override void DestroyNow() => Unload(false);

    // A new host starts with no bundles loaded.
    internal static void Reset() => loaded.Clear();

    /// <summary>
    /// A document's asset reference resolved against the loaded bundles: a main asset's full name, optionally
    /// followed by "#" and a sub-asset's name. Null when no loaded bundle holds it.
    /// </summary>
    public static EngineObject? FindLoadedAsset(string reference, Type type)
    {
        var hash = reference.LastIndexOf('#');
        var main = (hash > 0 ? reference[..hash] : reference).ToLowerInvariant();
        var sub = hash > 0 ? reference[(hash + 1)..] : null;
        foreach (var bundle in loaded)
        {
            var records = bundle.file.Records;
            for (var i = 0; i < records.Count; i++)
            {
                if (records[i].IsSubAsset || records[i].Name != main)
                    continue;
                if (sub is null)
                    return bundle.Make(i) is { } o && type.IsInstanceOfType(o) ? o : null;
                foreach (var s in bundle.SubAssets(i))
                {
                    if (records[s].Name == sub && bundle.Make(s) is { } so && type.IsInstanceOfType(so))
                        return so;
                }
                return null;
            }
        }
        return null;
    }

    private AssetBundleRequest Later(Func<EngineObject[]> load)
    {
        ThrowIfUnloaded();
        var request = new AssetBundleRequest();
        // Never inside the call; from a main-thread continuation (a finished request) it ends in the same pass.
        MainThread.Continue(() => request.Complete(IsAlive ? load() : []));
        return request;
    }

    private IEnumerable<int> Candidates(string name)
    {
        var wanted = name.Replace('\\', '/');
        var records = file.Records;
        // Full names first, so that a short name never shadows an exact one; looked up, not scanned.
        byFullName ??= FullNameIndex();
        if (byFullName.TryGetValue(wanted, out var exact))
        {
            foreach (var i in exact)
                yield return i;
        }
        for (var i = 0; i < records.Count; i++)
        {
            if (records[i].IsSubAsset || string.Equals(records[i].Name, wanted, StringComparison.OrdinalIgnoreCase))
                continue;
            var fileName = records[i].Name[(records[i].Name.LastIndexOf('/') + 1)..];
            if (string.Equals(fileName, wanted, StringComparison.OrdinalIgnoreCase)
                || string.Equals(AssetReaders.ShortName(records[i].Name), wanted, StringComparison.OrdinalIgnoreCase))
                yield return i;
        }
    }

    private Dictionary<string, List<int>> FullNameIndex()
    {
        var index = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < file.Records.Count; i++)
        {
            if (file.Records[i].IsSubAsset)
                continue;
            if (!index.TryGetValue(file.Records[i].Name, out var list))
                index[file.Records[i].Name] = list = [];
            list.Add(i);
        }

        return index;
    }

    private IEnumerable<int> SubAssets(int main)
    {
        for (var i = main + 1; i < file.Records.Count; i++)
        {
            if (file.Records[i].Parent == main)
                yield return i;
        }
    }

    // An unknown type tag counts as a match, so that the load reports it instead of quietly finding nothing.
    private bool Produces(int index, Type type) =>
        AssetReaders.TypeOf(file.Records[index].Type) is not { } made || type.IsAssignableFrom(made) || made.IsAssignableFrom(type);

    private EngineObject? Make(int index)
    {
        if (objects[index] is { IsAlive: true } existing)
            return existing;
        if (failed[index])
            return null;
        var record = file.Records[index];
        var reader = AssetReaders.ReaderOf(record.Type);
        EngineObject? parent = record.IsSubAsset ? Make(record.Parent) : null;
        if (reader is null || (record.IsSubAsset && parent is null))
        {
            failed[index] = true;
            Log.Error($"AssetBundle '{Name}': asset '{record.Name}' of type '{record.Type}' cannot be read in this build.");
            return null;
        }
        try
        {
            return objects[index] = reader(record, parent);
        }
        catch (Exception e) when (e is InvalidDataException or SceneLoadException or FormatException or ArgumentException)
        {
            failed[index] = true;
            Log.Error($"AssetBundle '{Name}': asset '{record.Name}' does not read: {e.Message}");
            return null;
        }
    }

    private void ThrowIfUnloaded()
    {
        if (!IsAlive)
            throw new InvalidOperationException($"AssetBundle '{Name}' has been unloaded.");
    }
}
