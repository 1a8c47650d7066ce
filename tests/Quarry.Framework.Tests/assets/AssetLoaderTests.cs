/*
 * Runs the asset loader against a local HTTP server and real bundle files. A test writes sample
 * bundles into its own folder, loads the manifest from there, then loads assets and compares the
 * results with the server's hit counts, the loader's tables of bundles and the versioned disk
 * cache. Loader operations are observables that progress only while the host is stepped, so Start
 * subscribes and Run also steps until the end. The manifest has to be loaded before any bundle is
 * requested by name, except in the resources-only mode.
 */
using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Tests.Shared;

using Quarry.Framework.Tests.net;

namespace Quarry.Framework.Tests.assets;

[Collection(LoopbackCollection.Name)]
public sealed class AssetLoaderTests : IDisposable
{
    private readonly LoopbackHttpServer server;
    private readonly TestHost host;
    private readonly string served;
    private readonly string prefix;
    /// <summary>
    /// Not readonly, because one test destroys the loader and makes another to imitate a later
    /// start.
    /// </summary>
    private AssetLoaderInstance loader;

    public AssetLoaderTests(LoopbackHttpServer server)
    {
        this.server = server;
        host = new TestHost();
        // Each test serves its own files under a fresh folder of the shared server.
        prefix = "t" + Guid.NewGuid().ToString("N");
        served = Path.Combine(server.FilesRoot, prefix);
        loader = NewLoader();
    }

    public void Dispose()
    {
        // This switch is static, so a test that turned it on would otherwise change the mode for
        // the tests after it. The host is disposed last, once the loader's scene object is gone.
        AssetLoader.UseResourceOnly = false;
        if (loader.IsAlive)
            EngineObject.DestroyImmediate(loader.SceneObject);
        host.Dispose();
    }

    private static AssetLoaderInstance NewLoader() => new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();

    /// <summary>
    /// The route chooses how the server behaves and the rest is the path under the shared root:
    /// route "file" and name "ui/a" give /file/, the prefix, then /ui/a.
    /// </summary>
    private string Url(string route, string name) => server.Url("/" + route + "/" + prefix + "/" + name);

    /// <summary>
    /// The bundles form a chain: ui/login_panel needs shared/atlas, which needs shared/fonts.
    /// Loading the panel must therefore bring in three bundles. The returned map leads from the
    /// plain name to the name listed in the manifest, which differs when hash suffixes are on.
    /// </summary>
    private Dictionary<string, string> WriteSample(bool hashSuffix = false) => TestBundles.Write(served, "Android", hashSuffix,
        new TestBundles.Bundle("shared/fonts", [], TestBundles.Asset.Text("assets/rawresources/fonts/face.txt", "face")),
        new TestBundles.Bundle("shared/atlas", ["shared/fonts"], TestBundles.Asset.Sheet("assets/rawresources/atlas/icons.sheet", "icon_a", "icon_b")),
        new TestBundles.Bundle("ui/login_panel", ["shared/atlas"],
            TestBundles.Asset.Text("assets/rawresources/ui/login_panel.txt", "login panel"),
            TestBundles.Asset.Text("assets/rawresources/ui/other.txt", "other")));

    /// <summary>
    /// Records what a subscription delivered. An observable ends either with an error or by
    /// completing, so Ended covers both and a waiting test cannot hang on a failure.
    /// </summary>
    private sealed class Outcome<T>
    {
        public List<T> Items { get; } = [];
        public Exception? Error { get; set; }
        public bool Completed { get; set; }
        public bool Ended => Completed || Error != null;
    }

    /// <summary>
    /// Subscribes without stepping the host, which lets a test begin several operations within the
    /// same frame or look at the state before anything has arrived.
    /// </summary>
    private Outcome<T> Start<T>(IObservable<T> source)
    {
        var outcome = new Outcome<T>();
        source.Subscribe(outcome.Items.Add, e => outcome.Error = e, () => outcome.Completed = true);
        return outcome;
    }

    /// <summary>
    /// The step limit makes an operation that never ends fail the test. Errors are recorded, not
    /// thrown, so callers have to look at Error themselves.
    /// </summary>
    private Outcome<T> Run<T>(IObservable<T> source)
    {
        var outcome = Start(source);
        host.StepUntil(() => outcome.Ended, 15, "the operation to end");
        return outcome;
    }

    private void LoadManifestFrom(string url)
    {
        var outcome = Run(loader.LoadManifest(url));
        Assert.Null(outcome.Error);
        Assert.Equal(ManifestStatus.Loaded, loader.ManifestStatus);
    }

    [Fact]
    public void First_start_fetches_version_1_and_stores_it_with_the_entity_tag_then_an_unchanged_tag_reuses_the_cache()
    {
        WriteSample();
        var url = Url("etag", "Android");
        LoadManifestFrom(url);
        Assert.Equal(1, loader.ManifestVersion);
        Assert.Equal(1, StoredSettings.GetInt(AssetLoaderInstance.ManifestVersionKey));
        var tag = StoredSettings.GetString(AssetLoaderInstance.ManifestETagKey);
        Assert.StartsWith("\"", tag);
        // A manifest has no content hash of its own here; its version number, placed in the last
        // part of the hash, is the cache key together with the URL.
        Assert.True(Caching.IsVersionCached(url, new Hash128(0, 0, 0, 1)));
        // The root is the manifest's URL up to and including the last slash, so bundle names can
        // be appended to it directly.
        Assert.Equal(url[..(url.LastIndexOf('/') + 1)], loader.RootUrl);
        var path = "/etag/" + prefix + "/Android";
        Assert.Equal(1, server.Hits("GET", path));

        // A later start: the HEAD answers with the stored tag, so the cached copy is used and nothing is stored.
        EngineObject.DestroyImmediate(loader.SceneObject);
        loader = NewLoader();
        // The tag in the settings is what the HEAD answer is compared with. If they match, the GET
        // count stays at 1 and the version is not raised.
        StoredSettings.SetString(AssetLoaderInstance.ManifestETagKey, tag);
        LoadManifestFrom(url);
        Assert.Equal(1, loader.ManifestVersion);
        Assert.Equal(1, server.Hits("HEAD", path));
        Assert.Equal(1, server.Hits("GET", path));
        Assert.Contains("ui/login_panel", loader.Manifest!.GetAllAssetBundles());
    }

    /// <summary>
    /// Without a tag to compare, the loader cannot tell whether the manifest changed, so it takes a
    /// new version to get past its cache: 1, then 2, then 3. The failing HEAD is logged at Info
    /// level and does not stop the load.
    /// </summary>
    [Fact]
    public void A_cached_manifest_without_an_entity_tag_or_with_a_failing_head_goes_up_a_version_every_load()
    {
        WriteSample();
        // The plain file route sends no ETag and answers no HEAD.
        var url = Url("file", "Android");
        LoadManifestFrom(url);
        Assert.Equal(1, loader.ManifestVersion);
        LoadManifestFrom(url);
        Assert.Equal(2, loader.ManifestVersion);
        LoadManifestFrom(url);
        Assert.Equal(3, loader.ManifestVersion);
        Assert.Equal(3, StoredSettings.GetInt(AssetLoaderInstance.ManifestVersionKey));
        Assert.True(host.Logs.Contains("SendManifestRequest error: HTTP405 [HEAD]", Quarry.Engine.Logging.LogLevel.Info));
        // Older versions of the location leave the cache.
        Assert.False(Caching.IsVersionCached(url, new Hash128(0, 0, 0, 2)));
        Assert.True(Caching.IsVersionCached(url, new Hash128(0, 0, 0, 3)));
    }

    [Fact]
    public void Only_the_newest_of_two_manifest_loads_counts_and_the_status_stays_loading_until_it_ends()
    {
        WriteSample();
        var statuses = new List<ManifestStatus>();
        // Subscribing delivers the current status at once, so the list starts with NotLoaded. That
        // is why the check below skips the first entry.
        loader.m_ManifestStatus.Subscribe(statuses.Add);
        // This load is bound to fail, and the second starts before it does. Its failure reaches
        // its own subscriber but must not set the shared status back to NotLoaded while the newer
        // load runs.
        var first = Start(loader.LoadManifest(Url("file", "missing/Android")));
        var second = Start(loader.LoadManifest(Url("file", "Android")));
        host.StepUntil(() => first.Ended && second.Ended, 15, "both loads");
        Assert.IsType<HttpException>(first.Error);
        Assert.True(second.Completed);
        Assert.Equal([ManifestStatus.NotLoaded, ManifestStatus.Loading, ManifestStatus.Loaded], statuses.Distinct().ToList());
        Assert.DoesNotContain(ManifestStatus.NotLoaded, statuses.Skip(1));
        Assert.Equal(ManifestStatus.Loaded, loader.ManifestStatus);
    }

    [Fact]
    public void An_empty_location_loads_from_the_root_and_falls_back_to_not_loaded()
    {
        // An empty location still produces a request, for "/", which fails; the status then
        // returns from loading to not loaded.
        var outcome = Run(loader.LoadManifest(""));
        Assert.EndsWith(" [GET] /", Assert.IsType<NetworkException>(outcome.Error).Message);
        Assert.Equal(ManifestStatus.NotLoaded, loader.ManifestStatus);

        var waited = Run(loader.WhenManifestLoaded(false));
        Assert.Equal("No AssetBundleManifest loading or loaded.", Assert.IsType<InvalidOperationException>(waited.Error).Message);
        // The static check answers false without a manifest, whereas the instance method throws.
        // Callers of the two need different handling.
        Assert.False(AssetLoader.ManifestContains("ui/login_panel"));
        Assert.Equal("AssetBundleManifest not loaded.", Assert.Throws<InvalidOperationException>(() => loader.ManifestContains("ui/login_panel")).Message);
    }

    [Fact]
    public void Hash_suffixed_names_map_to_their_plain_form_and_load()
    {
        var listed = WriteSample(hashSuffix: true);
        LoadManifestFrom(Url("file", "Android"));
        // Names are put into lower case before the lookup, and the suffixed name is accepted too.
        Assert.True(AssetLoader.ManifestContains("UI/Login_Panel"));
        Assert.Equal(listed["ui/login_panel"], loader.NormToActualName("ui/login_panel"));
        Assert.True(loader.ManifestContains(listed["ui/login_panel"]));

        // An entry without an asset name asks for the bundle's last segment: "login_panel".
        var loaded = Run(AssetLoader.Load<TextAsset>("UI/Login_Panel"));
        Assert.Equal("login panel", Assert.Single(loaded.Items)!.Text);
    }

    [Fact]
    public void Two_loads_from_one_bundle_in_one_frame_fetch_it_once_and_later_loads_reuse_it()
    {
        WriteSample();
        LoadManifestFrom(Url("file", "Android"));
        var a = Start(AssetLoader.Load("ui/login_panel", "assets/rawresources/ui/login_panel.txt"));
        // Started before any frame has passed, so the first fetch is still open and the second
        // load has to join it. The hit counts of 1 for the bundle and for its indirect dependency
        // prove that.
        var b = Start(AssetLoader.Load("ui/login_panel", "assets/rawresources/ui/other.txt"));
        host.StepUntil(() => a.Ended && b.Ended, 15, "both loads");
        Assert.Equal("login panel", ((TextAsset)a.Items.Single()!).Text);
        Assert.Equal("other", ((TextAsset)b.Items.Single()!).Text);
        var bundlePath = "/file/" + prefix + "/ui/login_panel";
        Assert.Equal(1, server.Hits("GET", bundlePath));
        Assert.Equal(1, server.Hits("GET", "/file/" + prefix + "/shared/fonts"));
        Assert.Equal(["shared/atlas", "shared/fonts", "ui/login_panel"], loader.m_Bundles.Keys.Order().ToArray());

        // Another scene in between: nothing holds the bundles, so they go and the next load fetches again.
        Assert.All(loader.m_BundleCaches.Values, c => Assert.Equal(0, c.RefCount));
        SceneManager.RegisterScene("Other", _ => { });
        SceneManager.LoadScene("Other");
        // The unloading follows the scene change over the next frames, so the tables are only
        // checked after stepping.
        host.Step(2);
        Assert.Empty(loader.m_Bundles);
        Assert.Empty(loader.m_BundleCaches);
        var again = Run(AssetLoader.Load("ui/login_panel"));
        Assert.Equal("login panel", ((TextAsset)again.Items.Single()!).Text);
        // The versioned cache answers: no second request goes out.
        Assert.Equal(1, server.Hits("GET", bundlePath));
    }

    [Fact]
    public void A_bundle_held_by_a_reference_survives_unloading_what_nobody_holds()
    {
        WriteSample();
        LoadManifestFrom(Url("file", "Android"));
        var held = Run(AssetLoader.GetAssetBundleWithDependencies("ui/login_panel")).Items.Single();
        // Found in the loaded table, the hold is counted on the registered fetch.
        var second = Run(AssetLoader.GetAssetBundle("ui/login_panel")).Items.Single();
        // Gives back the second hold only. The first still counts, so the unload that follows must
        // leave the bundle alive; it goes once that hold is disposed too.
        second.Dispose();
        loader.UnloadUnusedBundles();
        Assert.True(held.Bundle.IsAlive);
        Assert.NotNull(held.Bundle.LoadAsset<TextAsset>("login_panel"));
        held.Dispose();
        loader.UnloadUnusedBundles();
        host.Step();
        Assert.False(held.Bundle.IsAlive);
    }

    [Fact]
    public void Missing_bundles_and_assets_and_unknown_names()
    {
        WriteSample();
        LoadManifestFrom(Url("file", "Android"));
        // The asynchronous load checks the manifest first, so an unknown name fails without a
        // request. The hit count of 1 after the first synchronous load further down confirms it.
        var missing = Run(AssetLoader.Load("UI/Missing"));
        Assert.Equal("AssetBundle not found. ui/missing", Assert.IsType<AssetNotFoundException>(missing.Error).Message);

        // A bundle that exists but lacks the asset is no error: the load completes with a single
        // null item, which callers have to check for.
        var absent = Run(AssetLoader.Load("ui/login_panel", "no_such_asset"));
        Assert.True(absent.Completed);
        Assert.Null(Assert.Single(absent.Items));

        // For a sheet the main asset comes first, followed by its named parts in order.
        var multi = Run(AssetLoader.LoadMulti("shared/atlas", "icons"));
        Assert.Equal(["assets/rawresources/atlas/icons.sheet", "icon_a", "icon_b"], multi.Items.Select(o => o!.Name).ToArray());

        // The synchronous path has no presence check: it fetches the root location plus the name, and fails quietly.
        Assert.Null(AssetLoader.LoadSync("ui/missing"));
        Assert.Equal(1, server.Hits("GET", "/file/" + prefix + "/ui/missing"));
        Assert.False(loader.m_Bundles.ContainsKey("ui/missing"));
        Assert.Null(AssetLoader.LoadSync("ui/missing"));
        // The count rises to 2 because a failed synchronous load leaves nothing behind, so each
        // call tries the network again.
        Assert.Equal(2, server.Hits("GET", "/file/" + prefix + "/ui/missing"));

        Assert.Equal("login panel", AssetLoader.LoadSync<TextAsset>("ui/login_panel")!.Text);
        // UnloadBundle compares the name as given. Unlike the load calls it does not lower the
        // case, so this call changes nothing and the next one removes the bundle.
        loader.UnloadBundle("UI/LOGIN_PANEL");
        Assert.True(loader.m_Bundles.ContainsKey("ui/login_panel"));
        loader.UnloadBundle("ui/login_panel");
        Assert.False(loader.m_Bundles.ContainsKey("ui/login_panel"));

        // The path check reports through the observable's error, not by throwing from the call;
        // Run would not catch the latter.
        var escape = Run(loader.GetAssetBundle("../outside"));
        Assert.Contains("'../outside' would leave the bundle directory", Assert.IsType<ArgumentException>(escape.Error).Message);
    }

    [Fact]
    public void A_failed_fetch_leaves_no_registered_cache_and_a_damaged_bundle_is_not_kept()
    {
        WriteSample();
        LoadManifestFrom(Url("file", "Android"));
        var path = Path.Combine(served, "ui", "login_panel");
        var good = File.ReadAllBytes(path);
        File.Delete(path);
        var failed = Run(AssetLoader.Load("ui/login_panel"));
        Assert.StartsWith("HTTP404 [GET] ", Assert.IsType<HttpException>(failed.Error).Message);
        Assert.False(loader.m_BundleCaches.ContainsKey("ui/login_panel"));

        // Half a file arrives as a successful download, so only the bundle's own validation can
        // reject it. It must not enter the versioned cache, or later loads would keep reading the
        // broken copy.
        File.WriteAllBytes(path, good[..(good.Length / 2)]);
        var location = Url("file", "ui/login_panel");
        var damaged = Run(AssetLoader.Load("ui/login_panel"));
        Assert.Equal("Invalid AssetBundle. " + location, Assert.IsType<InvalidDataException>(damaged.Error).Message);
        Assert.False(Caching.IsVersionCached(location, loader.Manifest!.GetAssetBundleHash("ui/login_panel")));

        File.WriteAllBytes(path, good);
        var fixedLoad = Run(AssetLoader.Load("ui/login_panel"));
        Assert.Equal("login panel", ((TextAsset)fixedLoad.Items.Single()!).Text);
        // One GET each for the missing, the damaged and the repaired file. Neither failure blocks
        // the next attempt.
        Assert.Equal(3, server.Hits("GET", "/file/" + prefix + "/ui/login_panel"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_copy_in_the_versioned_cache_is_dropped_and_fetched_again_within_the_same_load(bool sync)
    {
        WriteSample();
        LoadManifestFrom(Url("file", "Android"));
        var location = Url("file", "ui/login_panel");
        var hash = loader.Manifest!.GetAssetBundleHash("ui/login_panel");
        var path = "/file/" + prefix + "/ui/login_panel";
        Assert.Equal("login panel", ((TextAsset)Run(AssetLoader.Load("ui/login_panel")).Items.Single()!).Text);
        Assert.Equal(1, server.Hits("GET", path));

        // The cached copy goes bad on disk (one flipped byte), while the server keeps a good one.
        var cached = Caching.CachePath(location, hash);
        var bytes = File.ReadAllBytes(cached);
        // XOR with a non-zero value is certain to change the byte, and the length stays the same,
        // so a check of the size alone would not notice the damage.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(cached, bytes);
        // The bundles must leave memory first; otherwise the next load would be served from the
        // loaded table and never touch the damaged file.
        loader.UnloadUnusedBundles(true);
        host.Step();
        Assert.Empty(loader.m_Bundles);

        var text = sync
            ? AssetLoader.LoadSync<TextAsset>("ui/login_panel")?.Text
            : ((TextAsset?)Run(AssetLoader.Load("ui/login_panel")).Items.Single())?.Text;
        Assert.Equal("login panel", text);
        // The first download plus one replacement. The caller sees only the good result, and the
        // damage shows up as a warning in the log.
        Assert.Equal(2, server.Hits("GET", path));
        Assert.True(host.Logs.Contains("Bundle cache: dropping the damaged copy of '" + location + "'", Quarry.Engine.Logging.LogLevel.Warning));
        // The good copy is cached again: the next cold load reads it without the network.
        Assert.NotNull(Caching.TryLoad(location, hash));
        loader.UnloadUnusedBundles(true);
        // Memory is emptied again so that the last load has to read from disk. The count staying
        // at 2 shows that the replacement was cached.
        loader.UnloadBundle("ui/login_panel", true);
        host.Step();
        Assert.Equal("login panel", ((TextAsset)Run(AssetLoader.Load("ui/login_panel")).Items.Single()!).Text);
        Assert.Equal(2, server.Hits("GET", path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fetch_from_a_server_that_accepts_and_stays_silent_ends_at_the_loaders_request_time_out(bool sync)
    {
        WriteSample();
        LoadManifestFrom(Url("file", "Android"));
        // A server that takes the request and never answers; it waits (up to 10 s) for the client to hang up.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        string? seen = null;
        var silent = new Thread(() =>
        {
            using var client = listener.AcceptTcpClient();
            var stream = client.GetStream();
            stream.ReadTimeout = 10_000;
            var buffer = new byte[4096];
            try
            {
                // Read returns 0 when the client closes the connection, which ends the loop; a
                // read time-out raises IOException instead. The two texts tell a client that gave
                // up by itself from one that kept waiting.
                while (stream.Read(buffer) > 0)
                {
                }

                seen = "the client hung up";
            }
            catch (IOException)
            {
                seen = "the server gave up waiting";
            }
        });
        silent.Start();
        // The root is redirected only after the manifest has come from the normal server, so just
        // the bundle request meets the silent one.
        loader.RootUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port + "/";
        // This has to run out before the server's 10 s read time-out, or the final check would
        // find the other text. The synchronous load then returns null, while the asynchronous one
        // ends with a NetworkException naming the URL.
        loader.RequestTimeout = 300;

        if (sync)
        {
            Assert.Null(AssetLoader.LoadSync("ui/login_panel"));
            Assert.False(loader.m_Bundles.ContainsKey("ui/login_panel"));
        }
        else
        {
            var failed = Run(AssetLoader.GetAssetBundle("ui/login_panel"));
            Assert.Equal("Request timeout [GET] " + loader.RootUrl + "ui/login_panel", Assert.IsType<NetworkException>(failed.Error).Message);
        }

        // Joining first makes it certain that the thread has written its text before it is read.
        // The limit of 15 s leaves room for the server's own 10 s wait.
        Assert.True(silent.Join(TimeSpan.FromSeconds(15)));
        Assert.Equal("the client hung up", seen);
    }

    [Fact]
    public void Bundles_read_from_file_locations_with_spaces_and_marks_in_the_path()
    {
        // The space, the '#' and the literal "%20" all go into the URL unescaped, so the loader
        // must neither cut the path at a fragment nor decode the percent sequence.
        var dir = Path.Combine(host.DataDirectory, "D #1 %20", "Bundle");
        TestBundles.Write(dir, "Android", false, new TestBundles.Bundle("ui/a", [], TestBundles.Asset.Text("assets/rawresources/ui/a.txt", "A")));
        LoadManifestFrom("file:///" + dir.TrimStart('/') + "/Android");
        Assert.Equal("A", ((TextAsset)Run(AssetLoader.Load("ui/a")).Items.Single()!).Text);
    }

    [Fact]
    public void Resources_only_mode_reads_the_built_in_store_without_the_extension()
    {
        var dir = Path.Combine(host.PackagedDataDirectory, "Resources", "Origin");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Logo.txt"), "logo");
        AssetLoader.UseResourceOnly = true;
        // The file on disk is Logo.txt but the request says Logo.png: the extension is dropped and
        // the name alone finds the asset. No manifest is needed in this mode.
        var loaded = Start(AssetLoader.Load<TextAsset>("Origin/Logo.png"));
        // Nothing may arrive during the subscription itself. Even a local resource is delivered on
        // a later frame, so callers see the same order as with bundles.
        Assert.Empty(loaded.Items);
        host.StepUntil(() => loaded.Ended, 5, "the resource load");
        Assert.Equal("logo", Assert.Single(loaded.Items)!.Text);
        Assert.Equal("logo", AssetLoader.LoadSync<TextAsset>("Origin/Logo.png")!.Text);
        Assert.Null(AssetLoader.LoadSync<TextAsset>("Origin/None"));
        // An empty name gives an error in the asynchronous call, whereas the synchronous one above
        // answers a missing asset with null.
        var empty = Run(AssetLoader.Load(""));
        Assert.StartsWith("Asset not found. <EngineObject>", Assert.IsType<AssetNotFoundException>(empty.Error).Message);
    }
}
