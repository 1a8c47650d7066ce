using System.Text;
using Quarry.Engine;

namespace Quarry.Framework.Tests.assets;

/// <summary>Writes bundle files and their manifest bundle into a directory, as the content build lays them out.</summary>
internal static class TestBundles
{
    /// <summary>One asset and its sub-assets (records that name it as their parent).</summary>
    public sealed record Asset(string Name, string Type, byte[] Data, string[]? Parts = null, string PartType = "")
    {
        public static Asset Text(string name, string text) => new(name, AssetReaders.TextAssetType, Encoding.UTF8.GetBytes(text));

        /// <summary>A text sheet whose parts are sub-assets (each a text of its own name).</summary>
        public static Asset Sheet(string name, params string[] parts) => new(name, "TestSheet", Encoding.UTF8.GetBytes(name), parts, "TestPart");
    }

    public sealed record Bundle(string Name, string[] Dependencies, params Asset[] Assets);

    static TestBundles()
    {
        AssetReaders.Register("TestSheet", typeof(TextAsset), static (r, _) => new TextAsset(r.Name, r.Data));
        AssetReaders.Register("TestPart", typeof(TextAsset), static (r, _) => new TextAsset(r.Name, Encoding.UTF8.GetBytes(r.Name)));
    }

    /// <summary>
    /// Writes <paramref name="bundles"/> (dependencies first) and the manifest bundle named <paramref name="platform"/>;
    /// with <paramref name="hashSuffix"/> each file is named "name_hash". Returns each name as listed.
    /// </summary>
    public static Dictionary<string, string> Write(string dir, string platform, bool hashSuffix, params Bundle[] bundles)
    {
        Directory.CreateDirectory(dir);
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        var entries = new List<(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies)>();
        foreach (var bundle in bundles)
        {
            var deps = bundle.Dependencies.Select(d => listed[d]).ToList();
            var records = new List<BundleRecord>();
            foreach (var asset in bundle.Assets)
            {
                var parent = records.Count;
                records.Add(new BundleRecord(asset.Name, asset.Type, -1, asset.Data));
                foreach (var part in asset.Parts ?? [])
                    records.Add(new BundleRecord(part, asset.PartType, parent, Array.Empty<byte>()));
            }

            var bytes = new AssetBundleFile(bundle.Name, deps, records).ToBytes();
            var hash = Hash128.Compute(bytes);
            var name = hashSuffix ? bundle.Name + "_" + hash : bundle.Name;
            listed[bundle.Name] = name;
            var path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            entries.Add((name, hash, deps));
        }

        var manifest = AssetBundleManifest.Build(entries);
        var manifestBytes = new AssetBundleFile(platform, [],
            [new BundleRecord(AssetBundleManifest.AssetName, AssetReaders.ManifestType, -1, Encoding.UTF8.GetBytes(manifest.ToJson()))]).ToBytes();
        File.WriteAllBytes(Path.Combine(dir, platform), manifestBytes);
        return listed;
    }
}
