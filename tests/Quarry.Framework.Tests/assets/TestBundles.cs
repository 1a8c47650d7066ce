using System.Text;
using System.Text.Json;
using Quarry.Engine;

namespace Quarry.Framework.Tests;

/// <summary>Writes bundle files and their manifest bundle into a directory, as the content build lays them out.</summary>
internal static class TestBundles
{
    public sealed record Asset(string Name, string Type, byte[] Data, List<BundleFileSubAsset>? SubAssets = null)
    {
        public static Asset Text(string name, string text) => new(name, "Text", Encoding.UTF8.GetBytes(text));

        /// <summary>A text sheet whose parts are sub-assets (each a text of its own name).</summary>
        public static Asset Sheet(string name, params string[] parts) => new(name, "TestSheet", Encoding.UTF8.GetBytes(name),
            parts.Select(p => new BundleFileSubAsset { Name = p, Type = "TestPart", Data = JsonDocument.Parse("{}").RootElement.Clone() }).ToList());
    }

    public sealed record Bundle(string Name, string[] Dependencies, params Asset[] Assets);

    static TestBundles()
    {
        AssetBundle.RegisterDecoder("TestSheet", typeof(TextAsset), static (name, data) => new TextAsset(name, data.ToArray()));
        AssetBundle.RegisterSubAssetDecoder("TestPart", static (_, sub) => new TextAsset(sub.Name, Encoding.UTF8.GetBytes(sub.Name)));
    }

    /// <summary>
    /// Writes <paramref name="bundles"/> (dependencies first) and the manifest bundle named <paramref name="platform"/>;
    /// with <paramref name="hashSuffix"/> each file is named "name_hash". Returns each name as listed.
    /// </summary>
    public static Dictionary<string, string> Write(string dir, string platform, bool hashSuffix, params Bundle[] bundles)
    {
        Directory.CreateDirectory(dir);
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        var entries = new List<AssetBundleManifest.Entry>();
        foreach (var bundle in bundles)
        {
            var deps = bundle.Dependencies.Select(d => listed[d]).ToList();
            var bytes = BundleFile.Write(bundle.Name, deps, bundle.Assets.Select(a => (a.Name, a.Type, a.Data, a.SubAssets)));
            var hash = BundleFile.HashOf(bytes);
            var name = hashSuffix ? bundle.Name + "_" + hash : bundle.Name;
            listed[bundle.Name] = name;
            var path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            entries.Add(new AssetBundleManifest.Entry { Name = name, Hash = hash.ToString(), Dependencies = deps });
        }

        var manifest = new AssetBundleManifest(entries);
        var manifestBytes = BundleFile.Write(platform, [], [(AssetBundleManifest.AssetName, AssetBundleManifest.TypeTag, manifest.ToJson(), null)]);
        File.WriteAllBytes(Path.Combine(dir, platform), manifestBytes);
        return listed;
    }
}
