/*
 * Tests how the load manager turns paths into bundle and asset names, loads from installed bundles
 * or from the built-in store, and copies packaged files to the data directory. The constructor
 * creates a loader and a manager but does not initialise them, so a test chooses its own set-up:
 * WriteInstalledBundles, Initialise and then LoadManifest for loads from bundles, or
 * UseResourceOnly for the store. Dispose resets that static switch and destroys both scene objects
 * before the host goes.
 */
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.assets;

public sealed class LoadManagerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly AssetLoaderInstance loader;
    private readonly LoadManager manager;

    public LoadManagerTests()
    {
        loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
        manager = new SceneObject("LoadManager").AddComponent<LoadManager>();
    }

    public void Dispose()
    {
        AssetLoader.UseResourceOnly = false;
        EngineObject.DestroyImmediate(loader.SceneObject);
        EngineObject.DestroyImmediate(manager.SceneObject);
        host.Dispose();
    }

    /// <summary>
    /// Writes three bundles and the asset list that Initialise reads. ui/first and ui/second hold
    /// an asset under the same path with different texts, so a test can tell from the text which
    /// entry the map kept.
    /// </summary>
    private void WriteInstalledBundles()
    {
        var dir = UpdateManager.BundlePath;
        TestBundles.Write(dir, "Android", false,
            new TestBundles.Bundle("origin", [], TestBundles.Asset.Text("assets/resources/origin/config.txt", "config in a bundle")),
            new TestBundles.Bundle("ui/first", [], TestBundles.Asset.Text("assets/rawresources/ui/panel.txt", "first")),
            new TestBundles.Bundle("ui/second", [], TestBundles.Asset.Text("assets/rawresources/ui/panel.txt", "second")));
        AssetsMapUtility.Save(dir + "Android", "assetlist",
        [
            new AssetsMap { bundleName = "origin", assetsPath = ["assets/resources/origin/config.txt"] },
            new AssetsMap { bundleName = "ui/first", assetsPath = ["assets/rawresources/ui/panel.txt"] },
            new AssetsMap { bundleName = "ui/second", assetsPath = ["assets/rawresources/ui/panel.txt"] },
        ]);
    }

    /// <summary>
    /// A listed path gives the bundle name and the lower-case asset name. An unlisted one gives a
    /// null asset and a prefixed path with its case kept: assets/Resources/ when it has an Origin
    /// folder, even below the top as in Game/Origin/x, and assets/RawResources/ for
    /// UI/Unlisted.prefab.
    /// </summary>
    [Theory]
    [InlineData("Origin/config.txt", "origin", "assets/resources/origin/config.txt")]
    [InlineData("UI/Panel.txt", "ui/second", "assets/rawresources/ui/panel.txt")]
    [InlineData("UI/Unlisted.prefab", "assets/RawResources/UI/Unlisted.prefab", null)]
    [InlineData("Game/Origin/x", "assets/Resources/Game/Origin/x", null)]
    public void Paths_map_through_the_asset_list_and_the_later_entry_wins(string path, string bundle, string? asset)
    {
        WriteInstalledBundles();
        manager.Initialise();
        Assert.Equal("file:///" + UpdateManager.BundlePath + "Android", AssetLoader.PresetManifestUrl);
        Assert.True(host.Logs.Contains("AssetLoader.PresetManifestUrl file:///"));
        string? assetName = null;
        // path is both input and output: it enters as the caller's path and leaves as the bundle
        // name, or as the prefixed path when nothing is listed.
        manager.fixBundleAndAsset(ref path, ref assetName);
        Assert.Equal(bundle, path);
        Assert.Equal(asset, assetName);
    }

    [Fact]
    public void Loads_go_through_the_installed_manifest_and_missing_paths_fail_on_the_frame_loop()
    {
        WriteInstalledBundles();
        manager.Initialise();
        var ready = false;
        manager.LoadManifest(() => ready = true);
        host.StepUntil(() => ready, 15, "the manifest");

        EngineObject? loaded = null;
        var called = 0;
        manager.LoadAsync("Origin/config.txt", o => { loaded = o; called++; });
        host.StepUntil(() => called > 0, 15, "the load");
        Assert.Equal("config in a bundle", ((TextAsset)loaded!).Text);
        // The text shows that the later of the two entries for this path wins in a real load too,
        // not only in the mapping.
        Assert.Equal("second", manager.LoadSync<TextAsset>("UI/Panel.txt")!.Text);
        Assert.Null(manager.LoadSync("UI/Unlisted.txt"));

        // called stays at 1 because the success callback is not run for an unlisted path. The
        // failure appears only as a logged exception, which names the path in lower case.
        manager.LoadAsync("UI/Unlisted.txt", _ => called++);
        host.Step(5);
        Assert.Equal(1, called);
        Assert.True(host.Logs.Contains("AssetBundle not found. assets/rawresources/ui/unlisted.txt", Quarry.Engine.Logging.LogLevel.Exception));
    }

    [Fact]
    public void A_missing_asset_list_raises_and_one_that_does_not_parse_is_logged_and_ignored()
    {
        // Nothing has been written to the bundle path yet. A missing folder and a missing file
        // raise different exceptions, both derived from IOException, hence ThrowsAny.
        Assert.ThrowsAny<IOException>(manager.Initialise);
        Directory.CreateDirectory(UpdateManager.BundlePath);
        // The JSON breaks off inside the first entry. Initialise then logs an error and returns
        // with an empty map, so a damaged list is treated more mildly than an absent one.
        File.WriteAllText(UpdateManager.BundlePath + "assetlist", "{\"list\": [ {\"bundleName\": 5");
        manager.Initialise();
        Assert.Empty(manager.assetBundleMap);
        Assert.True(host.Logs.Contains("assetlist' does not parse", Quarry.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void Resources_only_mode_reads_the_store_unprefixed()
    {
        var dir = Path.Combine(host.PackagedDataDirectory, "Resources", "Origin");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "config.txt"), "plain config");
        // Setting the switch on LoadManager also changes the one on AssetLoader, which is why
        // Dispose only has to reset the latter.
        LoadManager.UseResourceOnly = true;
        Assert.True(AssetLoader.UseResourceOnly);
        var path = "Origin/config";
        string? asset = null;
        // In this mode the path comes back as it went in, without an assets/ prefix, and no asset
        // list has to be read first.
        manager.fixBundleAndAsset(ref path, ref asset);
        Assert.Equal("Origin/config", path);
        Assert.Equal("plain config", manager.LoadSync<TextAsset>("Origin/config.txt")!.Text);
    }

    [Fact]
    public void Built_in_resources_read_plain_and_deciphered()
    {
        var dir = Path.Combine(host.PackagedDataDirectory, "Resources", "Origin");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "config.bytes"), KcmDLL.encryptFile(Encoding.UTF8.GetBytes("{\"OnlineMode\": true}")));
        File.WriteAllText(Path.Combine(dir, "plain.txt"), "plain");
        // The second argument selects deciphering: true for the file written through encryptFile,
        // false for the plain one. Paths carry no extension, so config.bytes and plain.txt are
        // both found by their bare names.
        Assert.Equal("{\"OnlineMode\": true}", manager.ResourceLoadText("Origin/config", true));
        Assert.Equal("plain", manager.ResourceLoadText("Origin/plain", false));
        Assert.Equal("plain"u8.ToArray(), manager.ResourceLoadBytes("Origin/plain", false));
        // A missing resource gives null, with or without deciphering, so callers must check for
        // it. Damaged content, tested below, throws instead.
        Assert.Null(manager.ResourceLoadText("Origin/absent", true));
        Assert.Null(manager.ResourceLoadBytes("Origin/absent", false));
        // A tampered file is refused loudly, never read as garbage.
        var bytes = File.ReadAllBytes(Path.Combine(dir, "config.bytes"));
        // Flipping one bit of the last byte is enough to make the deciphering throw.
        bytes[^1] ^= 1;
        File.WriteAllBytes(Path.Combine(dir, "config.bytes"), bytes);
        Assert.ThrowsAny<Exception>(() => manager.ResourceLoadText("Origin/config", true));
    }

    [Fact]
    public void Packaged_files_copy_into_the_data_directory()
    {
        Directory.CreateDirectory(Path.Combine(host.PackagedDataDirectory, "a"));
        File.WriteAllText(Path.Combine(host.PackagedDataDirectory, "a", "b.txt"), "packaged");
        // With one argument the file keeps its relative path; with two, the second names the
        // target. The test makes neither a nor c in the data directory, so the copy has to create
        // the target folders.
        LoadManager.CopyFileFromSteamingAssetToPersistentPath("a/b.txt");
        Assert.Equal("packaged", File.ReadAllText(Path.Combine(host.DataDirectory, "a", "b.txt")));
        LoadManager.CopyFileFromSteamingAssetToPersistentPath("a/b.txt", "c/d.txt");
        Assert.Equal("packaged", File.ReadAllText(Path.Combine(host.DataDirectory, "c", "d.txt")));

        // A missing source is logged as an error, not thrown, and leaves no empty target behind. A
        // target that climbs out of the data directory is an argument error and does throw.
        LoadManager.CopyFileFromSteamingAssetToPersistentPath("a/missing.txt");
        Assert.False(File.Exists(Path.Combine(host.DataDirectory, "a", "missing.txt")));
        Assert.True(host.Logs.Contains("CopyFileFromSteamingAssetToPersistentPath error:", Quarry.Engine.Logging.LogLevel.Error));
        Assert.Throws<ArgumentException>(() => LoadManager.CopyFileFromSteamingAssetToPersistentPath("a/b.txt", "../escape.txt"));
    }

    /// <summary>
    /// Three ways out of the package: straight up, down into an existing folder and then up past
    /// the top, and an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("a/../../secret.txt")]
    [InlineData("/etc/hostname")]
    public void A_source_outside_the_package_is_refused_and_nothing_is_copied(string source)
    {
        Directory.CreateDirectory(Path.Combine(host.PackagedDataDirectory, "a"));
        // Beside the package, in the data directory: a file the package does not hold.
        File.WriteAllText(Path.Combine(host.PackagedDataDirectory, "..", "secret.txt"), "not packaged");

        var e = Assert.Throws<ArgumentException>(() => LoadManager.CopyFileFromSteamingAssetToPersistentPath(source, "copied.txt"));
        // The parameter name shows that the source was refused and not the target, which is an
        // ordinary file name here.
        Assert.Equal("srcName", e.ParamName);
        Assert.False(File.Exists(Path.Combine(host.DataDirectory, "copied.txt")));
    }
}
