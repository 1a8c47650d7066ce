/*
 * Exercises loaded bundles inside a running test host: finding assets by name and type, sharing
 * and unloading them, loading from files, and resolving references from a prefab. Most tests load
 * the same six-record "ui/login" bundle from BundleFixtures through LoadLogin. The asynchronous
 * loads finish only as the test steps the host, so such a test must step before it looks at a
 * result.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// The test framework creates the class anew for each test, so each gets its own host. Several
    /// tests leave "ui/login" loaded and a second load of that name is refused, so every test needs
    /// to start without it.
    /// </summary>
    private readonly TestHost host = new();

    public AssetBundleTests()
    {
        // The method is empty, but calling it runs the static constructor of BundleFixtures, which
        // registers the image readers.
        BundleFixtures.EnsureReaders();
    }

    public void Dispose() => host.Dispose();

    private AssetBundle LoadLogin() => AssetBundle.LoadFromMemory(BundleFixtures.Login().ToBytes(), "mem:ui/login");

    /// <summary>
    /// Lookup ignores case and takes the full path, the file name or the name without extension.
    /// Two records answer to "login", a prefab and a text, and the type decides between them.
    /// Asking "icons" for a TestSubImage passes over the main image and gives its first sub-asset,
    /// icon_a.
    /// </summary>
    [Theory]
    [InlineData("assets/rawresources/ui/readme.txt", typeof(TextAsset), "readme")]
    [InlineData("ASSETS/RawResources/UI/ReadMe.txt", typeof(TextAsset), "readme")]
    [InlineData("readme.txt", typeof(TextAsset), "readme")]
    [InlineData("readme", typeof(TextAsset), "readme")]
    [InlineData("login", typeof(PrefabAsset), "login")]
    [InlineData("login", typeof(TextAsset), "login")]
    [InlineData("login.txt", null, "login")]
    [InlineData("icons", typeof(TestImage), "icons")]
    [InlineData("icons", typeof(TestSubImage), "icon_a")]
    [InlineData("icons.png", null, "icons")]
    public void Assets_answer_to_full_file_and_short_names_by_type(string name, Type? type, string expected)
    {
        var bundle = LoadLogin();
        var asset = bundle.LoadAsset(name, type);
        Assert.NotNull(asset);
        Assert.Equal(expected, asset.Name);
        if (type is not null)
            Assert.IsAssignableFrom(type, asset);
    }

    /// <summary>
    /// A known name with the wrong type, a sub-asset's own name and a partial path all give null,
    /// not an exception.
    /// </summary>
    [Theory]
    [InlineData("nothing", null)]
    [InlineData("readme", typeof(PrefabAsset))]
    [InlineData("icon_a", null)]
    [InlineData("ui/readme", null)]
    public void Missing_names_or_types_give_none(string name, Type? type) => Assert.Null(LoadLogin().LoadAsset(name, type));

    [Fact]
    public void Sub_assets_follow_their_main_asset_and_filter_by_type()
    {
        var bundle = LoadLogin();
        Assert.Equal(["icons", "icon_a", "icon_b"], bundle.LoadAssetWithSubAssets("icons").Select(o => o.Name));
        var subs = bundle.LoadAssetWithSubAssets("icons", typeof(TestSubImage));
        Assert.Equal(["icon_a", "icon_b"], subs.Select(o => o.Name));
        // Each sub-image holds the very object that LoadAsset returns for the atlas, not a second
        // copy.
        Assert.All(subs, s => Assert.Same(bundle.LoadAsset<TestImage>("icons"), ((TestSubImage)s).Image));
        Assert.Equal(["readme", "login"], bundle.LoadAllAssets(typeof(TextAsset)).Select(o => o.Name));
        // Names come in file order and cover main assets only; icon_a and icon_b are left out.
        Assert.Equal(["assets/rawresources/ui/readme.txt", "assets/rawresources/ui/login.prefab", "assets/rawresources/ui/icons.png", "assets/rawresources/ui/login.txt"],
            bundle.GetAllAssetNames());
        Assert.Equal(["common"], bundle.Dependencies);
    }

    [Fact]
    public void Loads_share_one_object_and_unload_keeps_or_destroys_it()
    {
        var bundle = LoadLogin();
        var text = bundle.LoadAsset<TextAsset>("readme")!;
        Assert.Same(text, bundle.LoadAsset<TextAsset>("readme"));
        // With false, the assets already loaded outlive the bundle. The bundle itself is dead, and
        // further loads from it throw.
        bundle.Unload(false);
        Assert.True(text.IsAlive);
        Assert.False(bundle.IsAlive);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("readme"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        var again = LoadLogin();
        var second = again.LoadAsset<TextAsset>("readme")!;
        // The earlier text is still alive, but a newly loaded bundle knows nothing of it and
        // builds its own object.
        Assert.NotSame(text, second);
        again.Unload(true);
        Assert.False(second.IsAlive);
    }

    /// <summary>
    /// The bundle's name, not its location, is what must be unique. Unloading frees the name even
    /// when the assets are kept.
    /// </summary>
    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused_while_the_first_is_loaded()
    {
        LoadLogin();
        var e = Assert.Throws<InvalidOperationException>(LoadLogin);
        Assert.Contains("ui/login", e.Message, StringComparison.Ordinal);
        AssetBundle.UnloadAllAssetBundles(false);
        Assert.NotNull(LoadLogin());
    }

    [Fact]
    public void Files_load_synchronously_and_asynchronously_and_bad_files_say_where()
    {
        var good = Path.Combine(host.DataDirectory, "login");
        File.WriteAllBytes(good, BundleFixtures.Login().ToBytes());
        var bad = Path.Combine(host.DataDirectory, "bad");
        // Cutting the last three bytes makes the file fail to parse.
        File.WriteAllBytes(bad, BundleFixtures.Login().ToBytes()[..^3]);

        var request = AssetBundle.LoadFromFileAsync(good);
        host.StepUntil(() => request.IsDone, 10, "the bundle file to load");
        Assert.Equal("ui/login", request.assetBundle!.Name);
        var load = request.assetBundle.LoadAssetWithSubAssetsAsync("icons", typeof(TestSubImage));
        // An asynchronous asset load isn't done when the call returns, even though the bundle is
        // already in memory; one host step completes it.
        Assert.False(load.IsDone);
        host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(["icon_a", "icon_b"], load.allAssets.Select(a => a.Name));
        Assert.Equal("icon_a", load.asset!.Name);
        request.assetBundle.Unload(false);

        Assert.Null(AssetBundle.LoadFromFile(bad));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(host.DataDirectory, "missing")));
        var failed = AssetBundle.LoadFromFileAsync(bad);
        host.StepUntil(() => failed.IsDone, 10, "the bad bundle file to fail");
        Assert.Null(failed.assetBundle);
        Assert.StartsWith("Invalid AssetBundle. " + bad, failed.error, StringComparison.Ordinal);
        // One error each for the bad file loaded directly, the file that does not exist and the
        // bad file loaded asynchronously.
        Assert.Equal(3, host.Logs.Texts(LogLevel.Error).Count(t => t.StartsWith("Invalid AssetBundle. ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_bundled_prefab_resolves_references_into_loaded_bundles()
    {
        var bundle = LoadLogin();
        var prefab = bundle.LoadAsset<PrefabAsset>("login")!;
        var copy = (SceneObject)EngineObject.Instantiate<EngineObject>(prefab);
        var holder = copy.GetComponent<TextHolder>()!;
        // The "$asset" path in the prefab yields the same shared object as a direct load, and the
        // part after "#" picks a sub-asset of the atlas.
        Assert.Same(bundle.LoadAsset<TextAsset>("readme"), holder.Text);
        Assert.Equal("icon_b", holder.Icon!.Name);
    }

    [Fact]
    public void An_asset_of_a_type_without_a_reader_is_none_with_an_error()
    {
        // No reader is registered for "NoSuchType". The bundle still loads, since the type matters
        // only when the asset is asked for: it then comes back as null, and LoadAllAssets leaves
        // it out.
        var file = new AssetBundleFile("audio", [], [new BundleRecord("assets/rawresources/a.wav", "NoSuchType", -1, new byte[] { 1 })]);
        var bundle = AssetBundle.LoadFromMemory(file.ToBytes(), "mem");
        Assert.Null(bundle.LoadAsset("a"));
        Assert.Empty(bundle.LoadAllAssets());
        Assert.True(host.Logs.Contains("'NoSuchType'", LogLevel.Error));
    }
}
