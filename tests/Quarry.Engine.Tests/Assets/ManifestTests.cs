/*
 * Checks the manifest that lists bundles with their hashes and dependencies, from building it
 * through JSON and back to loading it as an asset. Sample supplies one small graph, with a shared
 * dependency and a cycle, which several tests query. Queries run on a reread copy as well, so a
 * loss in ToJson or FromJson shows up as a wrong answer. Bad input is refused with
 * InvalidDataException when the manifest is built or read, not when it is queried.
 */
namespace Quarry.Engine.Tests.Assets;

public sealed class ManifestTests
{
    private static readonly Hash128 H1 = new(0, 0, 0, 1);
    private static readonly Hash128 H2 = new(0, 0, 0, 2);

    private static AssetBundleManifest Sample() => AssetBundleManifest.Build(
    [
        ("ui/login", H1, ["ui/common", "fonts"]),
        ("ui/common", H2, ["images"]),
        ("images", H1, ["fonts"]),
        ("fonts", H2, []),
        ("loop/a", H1, ["loop/b"]),
        ("loop/b", H2, ["loop/a"]),
    ]);

    /// <summary>
    /// The order is breadth first: "ui/login" gives its own "ui/common" and "fonts", then "images"
    /// from "ui/common"; the "fonts" under "images" is already listed. In the loop, "loop/b" leads
    /// back to "loop/a", which is the bundle asked about and is left out. An unlisted name gives an
    /// empty list.
    /// </summary>
    [Theory]
    [InlineData("ui/login", new[] { "ui/common", "fonts", "images" })]
    [InlineData("ui/common", new[] { "images", "fonts" })]
    [InlineData("fonts", new string[0])]
    [InlineData("loop/a", new[] { "loop/b" })]
    [InlineData("not/listed", new string[0])]
    public void Dependencies_are_transitive_without_repeats_or_the_bundle_itself(string bundle, string[] expected)
    {
        var manifest = Sample();
        Assert.Equal(expected, manifest.GetAllDependencies(bundle));
        var reread = AssetBundleManifest.FromJson(manifest.ToJson());
        Assert.Equal(expected, reread.GetAllDependencies(bundle));
    }

    [Fact]
    public void Names_and_hashes_survive_storage_and_unknown_names_hash_invalid()
    {
        var reread = AssetBundleManifest.FromJson(Sample().ToJson());
        Assert.Equal(["ui/login", "ui/common", "images", "fonts", "loop/a", "loop/b"], reread.GetAllAssetBundles());
        Assert.Equal(H2, reread.GetAssetBundleHash("ui/common"));
        // Names compare by exact case, and an unknown one gives an invalid hash instead of an
        // exception.
        Assert.False(reread.GetAssetBundleHash("UI/COMMON").IsValid);
        Assert.Equal(["ui/common", "fonts"], reread.GetDirectDependencies("ui/login"));
        Assert.Equal(AssetBundleManifest.AssetName, reread.Name);
    }

    /// <summary>
    /// In turn: text that is not JSON, no bundle list, a hash that is not hexadecimal, an empty
    /// name, and one name listed twice.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("""{"bundles":[{"name":"a","hash":"zz"}]}""")]
    [InlineData("""{"bundles":[{"name":"","hash":"00000000000000000000000000000001"}]}""")]
    [InlineData("""{"bundles":[{"name":"a","hash":"00000000000000000000000000000001"},{"name":"a","hash":"00000000000000000000000000000001"}]}""")]
    public void A_bad_stored_manifest_is_refused(string json) => Assert.Throws<InvalidDataException>(() => AssetBundleManifest.FromJson(json));

    [Fact]
    public void A_dependency_that_is_not_built_is_refused()
    {
        // Each dependency must itself be an entry, and the message names the one that is missing.
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Build([("a", H1, ["ghost"])]));
        Assert.Contains("ghost", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_manifest_bundle_yields_the_manifest_asset()
    {
        using var host = new Quarry.Engine.Testing.TestHost();
        var file = new AssetBundleFile("Android", [],
            [new BundleRecord(AssetBundleManifest.AssetName, AssetReaders.ManifestType, -1, System.Text.Encoding.UTF8.GetBytes(Sample().ToJson()))]);
        var bundle = AssetBundle.LoadFromMemory(file.ToBytes(), "file:///d/Bundle/Android");
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        Assert.NotNull(manifest);
        Assert.Equal(["images", "fonts"], manifest.GetAllDependencies("ui/common"));
    }
}
