/*
 * Answers which bundles a build has, what their hashes are and what each depends on, and converts
 * that list to and from JSON. FromJson checks the parsed entries and hands them to the
 * constructor, which indexes them by name; the lookups go through that index. GetAllDependencies
 * walks the direct dependencies breadth-first and remembers each result. Names compare ordinally,
 * so case matters.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarry.Engine;

/// <summary>Every bundle of a build: its name, content hash and dependencies (direct and transitive).</summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name under which the manifest bundle holds the manifest.</summary>
    public const string AssetName = "AssetBundleManifest";

    /// <summary>The decoder tag of the manifest asset.</summary>
    public const string TypeTag = "AssetBundleManifest";

    private readonly List<Entry> entries;
    private readonly Dictionary<string, Entry> byName;
    /// <summary>
    /// Filled by GetAllDependencies on the first request for a name and not cleared here, so a
    /// later change to an entry's Dependencies does not reach a remembered answer.
    /// </summary>
    private readonly Dictionary<string, string[]> transitive = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<Entry> entries)
    {
        Name = AssetName;
        this.entries = entries.ToList();
        byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var entry in this.entries)
        {
            if (!byName.TryAdd(entry.Name, entry))
                throw new InvalidDataException("The manifest lists bundle '" + entry.Name + "' twice.");
        }
    }

    public sealed class Entry
    {
        [JsonPropertyName("name")]
        public string Name { get; set; } = "";

        [JsonPropertyName("hash")]
        public string Hash { get; set; } = "";

        [JsonPropertyName("dependencies")]
        public List<string> Dependencies { get; set; } = [];
    }

    public string[] GetAllAssetBundles() => entries.Select(e => e.Name).ToArray();

    /// <summary>The content hash of <paramref name="bundleName"/>; the invalid (all-zero) hash for a name not listed.</summary>
    public Hash128 GetAssetBundleHash(string bundleName) =>
        byName.TryGetValue(bundleName, out var entry) && Hash128.TryParse(entry.Hash, out var hash) ? hash : default;

    public string[] GetDirectDependencies(string bundleName) =>
        byName.TryGetValue(bundleName, out var entry) ? entry.Dependencies.ToArray() : [];

    /// <summary>Every bundle <paramref name="bundleName"/> needs, directly or through others, nearest first, each once.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        // Callers get a clone, so writing to the returned array cannot alter the remembered one.
        if (transitive.TryGetValue(bundleName, out var known))
            return (string[])known.Clone();
        var order = new List<string>();
        // Starting with the bundle itself keeps it out of its own result, even in a cycle: with a
        // needing b and b needing a, the answer for a is just b.
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        // First in, first out gives the nearest-first order: if a needs b and c, and both need d,
        // the result is b, c, d. An unlisted name starts with an empty queue and yields an empty
        // array.
        var queue = new Queue<string>(GetDirectDependencies(bundleName));
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (!seen.Add(next))
                continue;
            order.Add(next);
            foreach (var further in GetDirectDependencies(next))
                queue.Enqueue(further);
        }

        var all = order.ToArray();
        transitive[bundleName] = all;
        return (string[])all.Clone();
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(entries);

    public static AssetBundleManifest FromJson(ReadOnlySpan<byte> json, string source)
    {
        try
        {
            var list = JsonSerializer.Deserialize<List<Entry>>(json) ?? throw new JsonException("empty document");
            // An explicit JSON null replaces a property's initial value, hence the null checks.
            // Hash is not checked here: text that does not parse makes GetAssetBundleHash return
            // the invalid hash.
            if (list.Any(e => e is null || string.IsNullOrEmpty(e.Name) || e.Dependencies is null))
                throw new JsonException("an entry lacks its name or dependencies");
            return new AssetBundleManifest(list);
        }
        catch (JsonException e)
        {
            // Covers malformed JSON and both checks above; a duplicate name already raises
            // InvalidDataException in the constructor and passes through without the source.
            throw new InvalidDataException("The manifest in '" + source + "' does not parse: " + e.Message, e);
        }
    }
}
