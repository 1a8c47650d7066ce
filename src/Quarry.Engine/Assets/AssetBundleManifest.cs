using System.Text.Json;

namespace Quarry.Engine;

/// <summary>
/// The bundle manifest: every bundle's name, its 128-bit content hash and its dependencies (direct and
/// transitive). Stored as the asset "AssetBundleManifest" of the bundle named after the platform.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name the manifest has in its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly List<Entry> entries;
    private readonly Dictionary<string, Entry> byName;

    public AssetBundleManifest(IEnumerable<Entry> bundles)
    {
        Name = AssetName;
        entries = [.. bundles];
        byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!byName.TryAdd(e.Name, e))
                throw new InvalidDataException($"the manifest lists bundle '{e.Name}' twice");
        }
    }

    /// <summary>One listed bundle.</summary>
    public sealed record Entry(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies, IReadOnlyList<string> AllDependencies);

    /// <summary>Every bundle name, in manifest order.</summary>
    public string[] GetAllAssetBundles() => [.. entries.Select(e => e.Name)];

    /// <summary>The content hash of a listed bundle; the invalid (all-zero) hash for a name not listed.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) => byName.TryGetValue(bundleName, out var e) ? e.Hash : default;

    /// <summary>Every bundle <paramref name="bundleName"/> needs, directly or through others; empty when not listed.</summary>
    public string[] GetAllDependencies(string bundleName) => byName.TryGetValue(bundleName, out var e) ? [.. e.AllDependencies] : [];

    /// <summary>The bundles <paramref name="bundleName"/> references itself.</summary>
    public string[] GetDirectDependencies(string bundleName) => byName.TryGetValue(bundleName, out var e) ? [.. e.Dependencies] : [];

    /// <summary>
    /// Builds the manifest of bundles with their direct dependencies, working out the transitive lists
    /// (each in breadth-first order, never the bundle itself).
    /// </summary>
    /// <exception cref="InvalidDataException">A dependency is not one of the bundles.</exception>
    public static AssetBundleManifest Build(IEnumerable<(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies)> bundles)
    {
        var list = bundles.ToList();
        var direct = list.ToDictionary(b => b.Name, b => b.Dependencies, StringComparer.Ordinal);
        var result = new List<Entry>();
        foreach (var (name, hash, deps) in list)
        {
            var all = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal) { name };
            var queue = new Queue<string>(deps);
            while (queue.Count > 0)
            {
                var d = queue.Dequeue();
                if (!direct.TryGetValue(d, out var next))
                    throw new InvalidDataException($"bundle '{name}' depends on '{d}', which is not built");
                if (!seen.Add(d))
                    continue;
                all.Add(d);
                foreach (var n in next)
                    queue.Enqueue(n);
            }
            result.Add(new Entry(name, hash, [.. deps], all));
        }
        return new AssetBundleManifest(result);
    }

    private sealed record Stored(string name, string hash, string[] dependencies, string[] allDependencies);

    private sealed record StoredManifest(Stored[] bundles);

    private static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    public string ToJson() => JsonSerializer.Serialize(
        new StoredManifest([.. entries.Select(e => new Stored(e.Name, e.Hash.ToString(), [.. e.Dependencies], [.. e.AllDependencies]))]), options);

    /// <summary>Reads the stored form.</summary>
    /// <exception cref="InvalidDataException">The text is not a manifest.</exception>
    public static AssetBundleManifest FromJson(string json)
    {
        StoredManifest? stored;
        try
        {
            stored = JsonSerializer.Deserialize<StoredManifest>(json, options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the bundle manifest does not parse: " + e.Message, e);
        }
        if (stored?.bundles is null)
            throw new InvalidDataException("the bundle manifest lists no bundles");
        return new AssetBundleManifest(stored.bundles.Select(b =>
        {
            var hash = Hash128.Parse(b.hash);
            if (string.IsNullOrEmpty(b.name) || !hash.IsValid)
                throw new InvalidDataException($"the bundle manifest has a bad entry '{b.name}'");
            return new Entry(b.name, hash, b.dependencies ?? [], b.allDependencies ?? []);
        }));
    }
}
