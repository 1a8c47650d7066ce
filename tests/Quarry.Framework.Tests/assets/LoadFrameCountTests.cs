/*
 * Measures loads by stepping the host frame by frame until a callback has run. The constructor
 * writes four bundles, where ui/login needs atlas, atlas needs fonts and alone needs nothing, then
 * saves the asset list, initialises the manager and waits for the manifest. FramesUntil does the
 * counting, while FramesOfOneLoad and Load start loads and let a test see whether a callback ran
 * inside the call. Dispose destroys the loader and the manager so that the next test starts with
 * its own.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.assets;

/// <summary>
/// How many frames a load through the load manager takes from the call to its callback, on installed (local)
/// bundles. Before each frame the test waits for the engine's file reads to hand back, as a real frame is long
/// enough for a local read; so the counts are of frames, never of time.
/// </summary>
public sealed class LoadFrameCountTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly AssetLoaderInstance loader;
    private readonly LoadManager manager;

    public LoadFrameCountTests()
    {
        // An earlier test's unpacking may have left the process on resources only.
        AssetLoader.UseResourceOnly = false;
        loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
        manager = new SceneObject("LoadManager").AddComponent<LoadManager>();
        var dir = UpdateManager.BundlePath;
        TestBundles.Write(dir, "Android", false,
            new TestBundles.Bundle("fonts", [], TestBundles.Asset.Text("assets/rawresources/fonts/face.txt", "face")),
            new TestBundles.Bundle("atlas", ["fonts"], TestBundles.Asset.Text("assets/rawresources/atlas/icons.txt", "icons")),
            new TestBundles.Bundle("ui/login", ["atlas"], TestBundles.Asset.Text("assets/rawresources/ui/login.txt", "login")),
            new TestBundles.Bundle("alone", [], TestBundles.Asset.Text("assets/rawresources/alone/a.txt", "alone")));
        // The asset list maps paths to bundles and is read by Initialise, so it must be on disk
        // before that call. LoadManifest comes last and is awaited, so tests begin with the
        // manifest in place.
        AssetsMapUtility.Save(dir + "Android", "assetlist",
        [
            new AssetsMap { bundleName = "fonts", assetsPath = ["assets/rawresources/fonts/face.txt"] },
            new AssetsMap { bundleName = "atlas", assetsPath = ["assets/rawresources/atlas/icons.txt"] },
            new AssetsMap { bundleName = "ui/login", assetsPath = ["assets/rawresources/ui/login.txt"] },
            new AssetsMap { bundleName = "alone", assetsPath = ["assets/rawresources/alone/a.txt"] },
        ]);
        manager.Initialise();
        var ready = false;
        manager.LoadManifest(() => ready = true);
        host.StepUntil(() => ready, 15, "the manifest");
    }

    public void Dispose()
    {
        AssetLoader.UseResourceOnly = false;
        EngineObject.DestroyImmediate(loader.SceneObject);
        EngineObject.DestroyImmediate(manager.SceneObject);
        host.Dispose();
    }

    /// <summary>Frames stepped until <paramref name="delivered"/> holds, each after the engine's workers have handed back.</summary>
    private int FramesUntil(Func<bool> delivered)
    {
        // Counting starts at 1 because the first step is already a frame of waiting. Ten is well
        // above the four frames the tests allow at most, so a lost load ends in the throw below
        // and does not hang.
        for (var frames = 1; frames <= 10; frames++)
        {
            host.WaitForWorkers(10, "the bundle reads of a load");
            host.Step();
            if (delivered())
                return frames;
        }

        throw new InvalidOperationException("the load was not delivered within 10 frames");
    }

    /// <summary>
    /// The return value is read straight after LoadAsync, so it is null unless the callback ran
    /// inside the call; a test can assert that null to prove that delivery waits. The text also
    /// goes to then, which lets a callback start the next load.
    /// </summary>
    private string? Load(string path, Action<string?>? then = null)
    {
        string? text = null;
        manager.LoadAsync(path, o =>
        {
            text = ((TextAsset?)o)?.Text;
            then?.Invoke(text);
        });
        return text;
    }

    /// <summary>
    /// Starts one load, asserts that nothing arrived within the call, then counts frames. The wait
    /// is for a text that is not null, so a load that yields null ends in the throw of FramesUntil.
    /// </summary>
    private int FramesOfOneLoad(string path, string expected)
    {
        string? text = null;
        manager.LoadAsync(path, o => text = ((TextAsset?)o)?.Text);
        Assert.Null(text);
        var frames = FramesUntil(() => text != null);
        Assert.Equal(expected, text);
        return frames;
    }

    /// <summary>
    /// The last number is an upper limit: one frame where the bundle is already loaded or the
    /// built-in store is read, two where the bundle must first be read from disk.
    /// </summary>
    public static TheoryData<string, string, string, int> Loads => new()
    {
        // case, path, text, most frames
        { "bundle loaded", "Alone/a.txt", "alone", 1 },
        { "cold, nothing cached", "Alone/a.txt", "alone", 2 },
        { "cold, the cache holds it", "Alone/a.txt", "alone", 2 },
        { "cold, with two dependencies", "UI/login.txt", "login", 2 },
        { "loaded, with two dependencies", "UI/login.txt", "login", 1 },
        { "resources only", "Origin/logo", "logo", 1 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_loaded_bundle_delivers_in_the_next_frame_and_a_local_one_within_two(string state, string path, string text, int most)
    {
        // Brings the loader into the named state. The two cold cases without a branch need no
        // preparation, since the constructor gives each case a new loader.
        switch (state)
        {
            case "bundle loaded" or "loaded, with two dependencies":
                FramesOfOneLoad(path, text);
                break;
            case "cold, the cache holds it":
                FramesOfOneLoad(path, text);
                // Loading and then unloading leaves m_Bundles empty, so the measured load has to
                // open its bundle again and cannot count as already loaded.
                loader.UnloadUnusedBundles(true);
                Assert.Empty(loader.m_Bundles);
                break;
            case "resources only":
                // The store is addressed without an extension: the path Origin/logo finds
                // logo.txt. The file is written before the mode is switched on.
                var dir = Path.Combine(host.PackagedDataDirectory, "Resources", "Origin");
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "logo.txt"), text);
                AssetLoader.UseResourceOnly = true;
                break;
        }

        var frames = FramesOfOneLoad(path, text);
        Assert.InRange(frames, 1, most);
    }

    [Fact]
    public void Loads_started_from_a_load_callback_finish_in_the_same_frame_once_their_bundles_are_loaded()
    {
        // This first load brings in ui/login and, as its dependencies, atlas and fonts, so the
        // chain below meets only loaded bundles.
        FramesOfOneLoad("UI/login.txt", "login");
        var delivered = new List<(string? Text, int Frame)>();
        Load("UI/login.txt", login =>
        {
            delivered.Add((login, Time.FrameCount));
            Load("Atlas/icons.txt", icons =>
            {
                delivered.Add((icons, Time.FrameCount));
                Assert.Null(Load("Fonts/face.txt", face => delivered.Add((face, Time.FrameCount))));
                // Never inside the call, even here.
                Assert.Equal(2, delivered.Count);
            });
        });

        // No step has run since the Load above, so start is the frame of the call, and all three
        // deliveries are expected in start + 1.
        var start = Time.FrameCount;
        Assert.Equal(1, FramesUntil(() => delivered.Count == 3));
        Assert.Equal(new (string?, int)[] { ("login", start + 1), ("icons", start + 1), ("face", start + 1) }, delivered);
    }

    [Fact]
    public void A_cold_chain_pays_at_most_two_frames_a_step()
    {
        var delivered = new List<(string? Text, int Frame)>();
        Load("Alone/a.txt", a =>
        {
            delivered.Add((a, Time.FrameCount));
            Load("UI/login.txt", login => delivered.Add((login, Time.FrameCount)));
        });

        var start = Time.FrameCount;
        var frames = FramesUntil(() => delivered.Count == 2);
        // The second load starts inside the first one's callback and each takes one or two frames,
        // so the sum lies between 1 + 1 = 2 and 2 + 2 = 4.
        Assert.InRange(frames, 2, 4);
        Assert.Equal(["alone", "login"], delivered.Select(d => d.Text));
        Assert.InRange(delivered[0].Frame - start, 1, 2);
        Assert.InRange(delivered[1].Frame - delivered[0].Frame, 1, 2);
    }

    [Fact]
    public void A_failure_is_never_raised_inside_the_call_and_every_load_waiting_on_a_failed_bundle_hears_of_it()
    {
        // A path missing from the asset list fails as well, but its exception is logged only in
        // the next step, after the call has returned to its caller.
        manager.LoadAsync("UI/unlisted.txt", _ => { });
        Assert.DoesNotContain(host.Logs.Messages, m => m.Level == LogLevel.Exception);
        host.Step();
        Assert.True(host.Logs.Contains("AssetBundle not found. assets/rawresources/ui/unlisted.txt", LogLevel.Exception));

        // Two loads without error handlers on one bundle whose file has gone: the first handler's throw must not
        // keep the second load from hearing of the failure.
        var file = UpdateManager.BundlePath + "alone";
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        var called = 0;
        manager.LoadAsync("Alone/a.txt", _ => called++);
        manager.LoadAsync("Alone/a.txt", _ => called++);
        host.WaitForWorkers(10, "the failing read");
        host.Step(2);
        // One exception for each of the two loads, and neither success callback has run. The cache
        // entry is gone too, so a later load starts a new read and does not meet the old failure.
        Assert.Equal(2, host.Logs.Messages.Count(m => m.Level == LogLevel.Exception && m.Text.Contains("alone", StringComparison.Ordinal)));
        Assert.Equal(0, called);
        Assert.False(loader.m_BundleCaches.ContainsKey("alone"));

        // With the file back, the same path loads, which proves that the failure was not
        // remembered.
        File.WriteAllBytes(file, bytes);
        FramesOfOneLoad("Alone/a.txt", "alone");
    }
}
