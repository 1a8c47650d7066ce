using System.Text;
using Quarry.Engine;
using Quarry.Framework;

namespace Quarry.Pipeline;

/// <summary>
/// The content build: checks the game folder, builds its bundles (with dependencies found from document
/// references), the manifest bundle named after the platform, the asset list "assetlist", the script bundle
/// "luabundle.bundle", the enciphered build configuration of the resource store and the enciphered scripts
/// (with the descriptor sets compiled from the game's protocol descriptions).
/// Output layout: Bundle/&lt;bundles, manifest, assetlist&gt;, luabundle.bundle, Resources/Origin/config.bytes, Content/Lua/…
/// </summary>
public static class BundleBuild
{
    public const string BundleFolder = "Bundle";
    public const string AssetListName = "assetlist";
    public const string LuaBundleName = "luabundle.bundle";

    /// <summary>What to build.</summary>
    public sealed record Options(string GameDir, string OutputDir, string Platform = "Android", bool? HashSuffix = null, string? ConfigFile = null);

    /// <summary>One built bundle: its name, the name the manifest lists (hash-suffixed or not), its hash, dependencies and assets.</summary>
    public sealed record BuiltBundle(string Name, string ListedName, Hash128 Hash, IReadOnlyList<string> Dependencies, IReadOnlyList<string> AssetNames);

    public sealed record Result(IReadOnlyList<BuiltBundle> Bundles, int Scripts, bool ConfigFound, int Written, int Unchanged, int Removed);

    /// <summary>The platform names the manifest bundle may have.</summary>
    public static readonly IReadOnlyList<string> Platforms = ["Android", "iOS", "Windows"];

    /// <exception cref="PipelineException">The content has problems (all are listed), or a rule or name is unusable.</exception>
    public static Result Run(Options options)
    {
        var game = Path.GetFullPath(options.GameDir);
        if (!Directory.Exists(game))
            throw new PipelineException($"game folder {game} does not exist");
        var platform = Platforms.FirstOrDefault(p => p.Equals(options.Platform, StringComparison.OrdinalIgnoreCase))
            ?? throw new PipelineException($"platform '{options.Platform}' is not one of {string.Join(", ", Platforms)}");
        // The configuration is checked before anything is written, so a bad one leaves the output as it was.
        var configFile = options.ConfigFile ?? Path.Combine(game, ContentLayout.ConfigSource);
        if (options.ConfigFile is not null && !File.Exists(configFile))
            throw new PipelineException($"build configuration {configFile} does not exist");
        if (File.Exists(configFile))
            ContentEncipher.CheckConfig(File.ReadAllBytes(configFile));
        var problems = ContentCheck.Run(game);
        if (problems.Count > 0)
            throw new PipelineException("the content has problems:\n  " + string.Join("\n  ", problems));
        // Compiled up front too: a description that does not compile leaves the output as it was.
        var scripts = ScriptContent.Load(game);

        var rules = BundleRules.Load(game);
        var hashSuffix = options.HashSuffix ?? rules.HashSuffix;
        var content = GameContent.Load(game);
        var bundleOf = content.Files.ToDictionary(f => f, f => rules.BundleOf(f.Path));
        var groups = content.Files.Where(f => bundleOf[f] is not null)
            .GroupBy(f => bundleOf[f]!, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();

        var built = new List<(BuiltBundle Info, byte[] Bytes)>();
        foreach (var group in groups)
        {
            var records = new List<BundleRecord>();
            var dependencies = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var file in group.OrderBy(f => f.Path, StringComparer.Ordinal))
            {
                var data = file.IsDocument ? Document(content, file, bundleOf, group.Key, dependencies) : File.ReadAllBytes(Path.Combine(game, file.Path));
                var main = records.Count;
                records.Add(new BundleRecord(file.AssetName, file.Type, -1, data));
                foreach (var sprite in file.Sprites)
                    records.Add(new BundleRecord(sprite, "Sprite", main, content.SpriteData(file, sprite)));
                // An image without an atlas is one sprite of the whole picture, as loads of a sprite expect.
                if (file.Type == "Texture2D" && file.Sprites.Count == 0)
                    records.Add(new BundleRecord(AssetReaders.ShortName(file.AssetName), "Sprite", main, "{}"u8.ToArray()));
            }
            var bytes = new AssetBundleFile(group.Key, [.. dependencies], records).ToBytes();
            var hash = Hash128.Compute(bytes);
            var listed = hashSuffix ? group.Key + "_" + hash : group.Key;
            built.Add((new BuiltBundle(group.Key, listed, hash, [.. dependencies], [.. records.Where(r => !r.IsSubAsset).Select(r => r.Name)]), bytes));
        }
        CheckNames(built.Select(b => b.Info.ListedName).ToList(), platform);

        var listedOf = built.ToDictionary(b => b.Info.Name, b => b.Info.ListedName, StringComparer.Ordinal);
        var manifest = AssetBundleManifest.Build(built.Select(b =>
            (b.Info.ListedName, b.Info.Hash, (IReadOnlyList<string>)[.. b.Info.Dependencies.Select(d => listedOf[d])])));
        var bundles = built.Select(b => b.Info with { Dependencies = [.. b.Info.Dependencies.Select(d => listedOf[d])] }).ToList();

        var output = new OutputFolder(options.OutputDir);
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (info, bytes) in built)
            kept.Add(output.Write(BundleFolder + "/" + info.ListedName, bytes));
        var manifestBundle = new AssetBundleFile(platform, [],
            [new BundleRecord(AssetBundleManifest.AssetName, AssetReaders.ManifestType, -1, Encoding.UTF8.GetBytes(manifest.ToJson()))]);
        kept.Add(output.Write(BundleFolder + "/" + platform, manifestBundle.ToBytes()));
        kept.Add(output.Write(BundleFolder + "/" + AssetListName, AssetList(bundles)));
        var removed = output.Prune(BundleFolder, kept);

        output.Write(LuaBundleName, LuaBundle(scripts).ToBytes());
        var configFound = ContentEncipher.EncipherConfig(configFile, output);
        removed += output.Prune(ContentLayout.ScriptsPackaged, ContentEncipher.WriteScripts(scripts, output));
        return new Result(bundles, scripts.Count, configFound, output.Written, output.Unchanged, removed);
    }

    // A bundled document names the in-bundle assets it references, and its bundle depends on theirs.
    private static byte[] Document(GameContent content, GameContent.ContentFile file, Dictionary<GameContent.ContentFile, string?> bundleOf,
        string bundle, SortedSet<string> dependencies)
    {
        var document = content.ReadDocument(file);
        GameContent.RewriteReferences(document, reference =>
        {
            var (target, sprite) = content.Resolve(reference)!.Value;
            var targetBundle = bundleOf[target]
                ?? throw new PipelineException($"{file.Path}: asset reference '{reference}' names {target.Path}, which no bundle holds");
            if (targetBundle != bundle)
                dependencies.Add(targetBundle);
            return sprite is null ? target.AssetName : target.AssetName + "#" + sprite;
        });
        return Encoding.UTF8.GetBytes(document.ToJsonString());
    }

    private static void CheckNames(List<string> names, string platform)
    {
        var reserved = new[] { platform, AssetListName };
        foreach (var name in names)
        {
            if (reserved.Any(r => r.Equals(name, StringComparison.OrdinalIgnoreCase)))
                throw new PipelineException($"bundle name '{name}' is taken by the manifest or the asset list");
            // On disk one would be the other's folder.
            if (names.FirstOrDefault(other => other.StartsWith(name + "/", StringComparison.Ordinal)) is { } inner)
                throw new PipelineException($"bundles '{name}' and '{inner}' cannot both be built: the first would be the second's folder");
        }
    }

    /// <summary>The asset list: per bundle in manifest order, its listed name and the paths of its assets.</summary>
    public static byte[] AssetList(IReadOnlyList<BuiltBundle> bundles) =>
        AssetsMapUtility.ToBytes(bundles.Select(b => new AssetsMap { bundleName = b.ListedName, assetsPath = [.. b.AssetNames] }));

    /// <summary>The script bundle: every script file enciphered, named "assets/lua/" + its lower-cased path + ".bytes".</summary>
    public static AssetBundleFile LuaBundle(IReadOnlyList<ScriptContent.ScriptFile> scripts) => new("luabundle", [],
        [.. scripts.Select(s => new BundleRecord("assets/lua/" + s.Path.ToLowerInvariant() + ".bytes", AssetReaders.TextAssetType, -1,
            KcmDLL.encryptFile(s.Bytes)))]);
}
