using Quarry.Engine.Logging;

namespace Quarry.Engine;

/// <summary>
/// The built-in resource store: assets addressed by a path without extension, read from the
/// "Resources" folder of the packaged data (or registered in code). Loaders per file extension decide
/// the asset type; text, bytes, JSON and prefab documents are built in.
/// </summary>
public static class Resources
{
    // Paths compare without case, as the store does on the phones the game ships to.
    private static readonly Dictionary<string, EngineObject> registered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<(string, Type), EngineObject> cache = new(new PathTypeComparer());
    private static readonly List<(string extension, Type type, Func<string, string, EngineObject> load)> loaders = [];

    static Resources()
    {
        RegisterDefaultLoaders();
    }

    /// <summary>Folder holding the store's files; defaults to "Resources" under the packaged data directory.</summary>
    public static string? RootDirectory { get; set; }

    public static string EffectiveRoot => RootDirectory ?? Path.Combine(Application.PackagedDataPath, "Resources");

    /// <summary>
    /// Adds a loader for files ending in <paramref name="extension"/> (e.g. ".png") producing <paramref name="assetType"/>;
    /// the function gets the asset name and the file path. Later registrations win.
    /// </summary>
    public static void RegisterLoader(string extension, Type assetType, Func<string, string, EngineObject> load) =>
        loaders.Insert(0, (extension, assetType, load));

    /// <summary>Makes an asset available under a path without a file.</summary>
    public static void Register(string path, EngineObject asset) => registered[Normalize(path)] = asset;

    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> of a type assignable to <paramref name="type"/>, or null.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        var key = Normalize(path);
        if (registered.TryGetValue(key, out var reg) && type.IsInstanceOfType(reg) && reg.IsAlive)
            return reg;
        if (cache.TryGetValue((key, type), out var cached) && cached.IsAlive)
            return cached;
        var root = EffectiveRoot;
        var full = Path.GetFullPath(Path.Combine(root, key));
        // A path from outside (a document or a script) must stay inside the store.
        if (!full.StartsWith(Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        foreach (var (extension, assetType, load) in loaders)
        {
            if (!type.IsAssignableFrom(assetType))
                continue;
            var file = full + extension;
            if (!File.Exists(file) && (file = FindIgnoringCase(root, key + extension)) is null)
                continue;
            var asset = load(Path.GetFileName(key), file);
            cache[(key, type)] = asset;
            return asset;
        }

        return null;
    }

    /// <summary>
    /// Every asset stored at <paramref name="path"/>: the registered one, then one per loader whose file exists
    /// (a picture gives both its texture and its sprite when both loaders are there).
    /// </summary>
    public static List<EngineObject> LoadAll(string path)
    {
        var all = new List<EngineObject>();
        var key = Normalize(path);
        if (registered.TryGetValue(key, out var reg) && reg.IsAlive)
            all.Add(reg);
        var seen = new HashSet<Type>();
        foreach (var (_, assetType, _) in loaders)
        {
            if (seen.Add(assetType) && Load(path, assetType) is { } asset && !all.Contains(asset))
                all.Add(asset);
        }

        return all;
    }

    /// <summary>Drops <paramref name="asset"/> from the store's cache; the next load reads its file again.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        foreach (var pair in cache.Where(p => ReferenceEquals(p.Value, asset)).ToList())
            cache.Remove(pair.Key);
    }

    /// <summary>Forgets cached assets (not registered ones).</summary>
    public static void UnloadUnusedAssets() => cache.Clear();

    internal static void Reset()
    {
        registered.Clear();
        cache.Clear();
        RootDirectory = null;
    }

    /// <summary>The file under <paramref name="root"/> whose relative path equals <paramref name="relative"/> ignoring case, or null.</summary>
    private static string? FindIgnoringCase(string root, string relative)
    {
        var dir = root;
        var parts = relative.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            if (!Directory.Exists(dir))
                return null;
            var last = i == parts.Length - 1;
            var match = (last ? Directory.EnumerateFiles(dir) : Directory.EnumerateDirectories(dir))
                .FirstOrDefault(p => string.Equals(Path.GetFileName(p), parts[i], StringComparison.OrdinalIgnoreCase));
            if (match is null)
                return null;
            dir = match;
        }

        return dir;
    }

    private sealed class PathTypeComparer : IEqualityComparer<(string, Type)>
    {
        public bool Equals((string, Type) x, (string, Type) y) => string.Equals(x.Item1, y.Item1, StringComparison.OrdinalIgnoreCase) && x.Item2 == y.Item2;

        public int GetHashCode((string, Type) obj) => HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(obj.Item1), obj.Item2);
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    private static void RegisterDefaultLoaders()
    {
        RegisterLoader(".txt", typeof(TextAsset), static (n, f) => new TextAsset(n, File.ReadAllBytes(f)));
        RegisterLoader(".json", typeof(TextAsset), static (n, f) => new TextAsset(n, File.ReadAllBytes(f)));
        RegisterLoader(".lua", typeof(TextAsset), static (n, f) => new TextAsset(n, File.ReadAllBytes(f)));
        RegisterLoader(".bytes", typeof(TextAsset), static (n, f) => new TextAsset(n, File.ReadAllBytes(f)));
        Rendering.RenderingAssets.RegisterLoaders();
        Rendering.RenderingAssets.RegisterBundleReaders();
        Audio.AudioAssets.RegisterLoaders();
        Audio.AudioAssets.RegisterBundleReaders();
        RegisterLoader(".prefab.json", typeof(PrefabAsset), static (n, f) =>
        {
            try
            {
                return PrefabAsset.FromJson(n, File.ReadAllText(f), f);
            }
            catch (SceneLoadException e)
            {
                Log.Error(e.Message);
                throw;
            }
        });
    }
}
