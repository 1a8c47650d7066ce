/*
 * Drives GameMain's start-up step machine on a test host whose clock moves 0.02 seconds a frame,
 * and checks which steps run, what is logged and which exit code results. The constructor builds a
 * start scene by hand, with a GameMain, an asset loader and a LoadManager; a test then adjusts the
 * configuration, platform or installed content before it calls GameStart, and steps frames. A
 * StepSpy records the current step once a frame. Engine state and the script callbacks are static,
 * so they are cleared both before and after each test.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.assets;

namespace Quarry.Framework.Tests.startup;

public sealed class GameMainTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);
    private readonly GameMain main;
    private readonly StepSpy spy;
    // The hot update's station on a phone needs a server to ask: one with the build's own version.
    private readonly update.VersionServer versions = new();
    /// <summary>
    /// Counts loads of the "ReStart" scene. The scene registered for these tests builds nothing, so
    /// a restart goes no further than this count.
    /// </summary>
    private int restartLoads;

    public GameMainTests()
    {
        EngineGlobal.ResetStatics();
        GameMain.onFocus = null;
        GameMain.onPause = null;
        GameMain.onQuit = null;
        SceneManager.RegisterScene("ReStart", _ => restartLoads++);
        // Created first so it updates before GameMain each frame and sees every step it dispatches.
        spy = new SceneObject("spy").AddComponent<StepSpy>();
        var obj = new SceneObject("GameMain");
        main = obj.AddComponent<GameMain>();
        obj.AddComponent<AssetLoaderInstance>();
        obj.AddComponent<LoadManager>();
        // A reader rather than a text, so a test can replace it at any time before GameStart asks
        // for the configuration.
        main.ConfigReader = () => versions.Config();
    }

    public void Dispose()
    {
        EngineGlobal.ResetStatics();
        GameMain.onFocus = null;
        GameMain.onPause = null;
        GameMain.onQuit = null;
        host.Dispose();
        versions.Dispose();
    }

    /// <summary>
    /// Nothing is installed in this test, so the unpacking and the game station both log errors.
    /// The run reaches StartGame but never StartLuaMain, and the error must name the asset list by
    /// its full path.
    /// </summary>
    [Fact]
    public void Without_packs_or_installed_content_the_game_step_stops_naming_what_it_could_not_read()
    {
        main.GameStart();
        // No frame has run since GameStart, so attaching the spy here still catches the Init step.
        spy.Main = main;
        host.StepUntil(() => spy.Seen.Contains(GameMain.Step.StartGame), 15, "the game station");
        // Five more frames give a following step time to show. The returned list also holds what
        // the spy saw during the wait, so it is the whole sequence and not just these frames.
        var steps = RecordSteps(5);
        Assert.Equal([GameMain.Step.Init, GameMain.Step.Update, GameMain.Step.StartGame], steps);
        var errors = host.Logs.Texts(LogLevel.Error).ToList();
        Assert.Contains(errors, t => t.StartsWith("InitGame: the package has no ScriptPack_Android.7z", StringComparison.Ordinal));
        var stop = Assert.Single(errors, t => t.StartsWith("StartGame", StringComparison.Ordinal));
        Assert.StartsWith("StartGame: cannot read the installed asset list " + UpdateManager.BundlePath + "assetlist: ", stop);
        Assert.DoesNotContain("install-device", stop);
        Assert.False(host.Logs.Contains("Start!!!"));
    }

    /// <summary>
    /// Installs the least content that gets past the asset list: one bundle, ui/a, with one text
    /// asset, the "Android" manifest and an asset list that maps the two names. It has no Lua
    /// scripts, which is what lets NoStartScript fail at the Lua station.
    /// </summary>
    internal static void InstallBundles()
    {
        TestBundles.Write(UpdateManager.BundlePath, "Android", false,
            new TestBundles.Bundle("ui/a", [], TestBundles.Asset.Text("assets/rawresources/ui/a.txt", "A")));
        AssetsMapUtility.Save(UpdateManager.BundlePath + "Android", "assetlist", [new AssetsMap { bundleName = "ui/a", assetsPath = ["assets/rawresources/ui/a.txt"] }]);
    }

    /// <summary>
    /// Names the obstacle that the theory below sets up before GameStart. NoInstalledContent has no
    /// case in the switch, because a test's data directory starts without content.
    /// </summary>
    public enum FailingStation
    {
        NoInstalledContent,
        NoLoadManager,
        DamagedManifest,
        NoStartScript,
    }

    /// <summary>
    /// Each case gets one obstacle further along the start-up and must stop with the error of that
    /// station, shown on screen, without an exception in the log.
    /// </summary>
    [Theory]
    [InlineData(FailingStation.NoInstalledContent, "StartGame: cannot read the installed asset list")]
    [InlineData(FailingStation.NoLoadManager, "StartGame: there is no LoadManager in the start scene")]
    [InlineData(FailingStation.DamagedManifest, "StartGame: the bundle manifest did not load")]
    [InlineData(FailingStation.NoStartScript, "Lua start failed: cannot open LuaStarter.lua")]
    public void A_station_that_stops_on_an_error_shows_it_and_the_run_ends_with_a_failure_code(FailingStation station, string error)
    {
        // The last assertion looks for drawn glyphs, so the fonts have to be configured before the
        // error text is rendered.
        Assert.True(Quarry.Client.ShippedFonts.Configure(Path.Combine(Client.ClientProcess.RepoRoot, "game", "Fonts")));
        switch (station)
        {
            case FailingStation.NoLoadManager:
                // Destroyed immediately, so the component is already gone when GameStart runs.
                EngineObject.DestroyImmediate(main.SceneObject.GetComponent<LoadManager>());
                break;
            case FailingStation.DamagedManifest:
                InstallBundles();
                // The order matters: the install writes a readable asset list and manifest, and
                // then eight meaningless bytes replace the manifest. Without the install the run
                // would stop earlier, at the asset list, with another error.
                File.WriteAllBytes(UpdateManager.BundlePath + "Android", [1, 2, 3, 4, 5, 6, 7, 8]);
                break;
            case FailingStation.NoStartScript:
                InstallBundles();
                break;
        }

        main.GameStart();
        host.StepUntil(() => host.Logs.Contains(error, LogLevel.Error), 15, "the error of " + station);
        // A few frames more, so that a quit requested just after the error would be seen by the
        // assertion below.
        host.Step(3);
        // The run goes on (a window stays open on the error) and ends with a failure code when it is closed
        // or its frames run out.
        Assert.False(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
        Assert.DoesNotContain(host.Logs.Messages, m => m.Level == LogLevel.Exception);

        // Until the start-up windows exist, the error is drawn as text over the frame.
        var shown = Assert.Single(EngineObject.FindObjectsOfType<StartupErrorScreen>());
        Assert.StartsWith(error, shown.Message, StringComparison.Ordinal);
        Assert.True(host.Logs.Contains("Start-up error window: not built yet"));
        // Builds a frame at 1280 by 720 and counts, in its last entry, the batches that draw from
        // a glyph atlas page. Text that was set but not rendered would give zero.
        var glyphs = Quarry.Engine.Rendering.FrameRenderer.Build(1280, 720)[^1].DrawList.Batches.Count(b => b.Texture is Quarry.Engine.Text.GlyphAtlasPage);
        Assert.True(glyphs > 0, "the error text should be drawn");
    }

    /// <summary>
    /// Attaches the spy, runs the frames and returns the spy's own list, not a copy. Earlier
    /// entries are included, and later frames may still add to it.
    /// </summary>
    private List<GameMain.Step> RecordSteps(int frames)
    {
        spy.Main = main;
        host.Step(frames);
        return spy.Seen;
    }

    /// <summary>
    /// Adds the current step to Seen on each frame in which it is not None. A step that stayed
    /// current for two frames would be listed twice, so a list with single entries also proves that
    /// each step was dispatched once.
    /// </summary>
    public sealed class StepSpy : Behaviour
    {
        /// <summary>
        /// While this is null nothing is recorded, so frames before a test attaches the spy leave
        /// no entries.
        /// </summary>
        [NonSerialized]
        public GameMain? Main;

        [NonSerialized]
        public List<GameMain.Step> Seen = [];

        protected override void Update()
        {
            if (Main is not null && Main.currStep != GameMain.Step.None)
                Seen.Add(Main.currStep);
        }
    }

    /// <summary>
    /// The full path with the shipped packs in place: unpacking, hot update, manifest and Lua. The
    /// recorded steps give the order of the stations, and the log positions give the order of the
    /// work within them.
    /// </summary>
    [Fact]
    public void Start_up_walks_each_step_once_in_order_on_a_phone()
    {
        // The packs and lists the client build ships, where the unpacking looks for them.
        foreach (var name in Quarry.Framework.Tests.update.InitGameTests.PackagedNames)
            File.Copy(Path.Combine(Quarry.Framework.Tests.update.InitGameTests.ShippedGame, name), Path.Combine(Application.PackagedDataPath, name));
        // The sample game's scripts connect to a game server: one of the test's own, gone with the test.
        using var server = Quarry.DevServer.Game.GameServer.Start(new Quarry.DevServer.Game.GameServerOptions());
        // Replaces the constructor's reader with one that also passes the game server's address,
        // using the port the server was given when it started.
        main.ConfigReader = () => versions.Config("127.0.0.1:" + server.Port);
        main.GameStart();
        spy.Main = main;
        List<GameMain.Step> steps;
        try
        {
            // The manifest is read on a worker: step until the Lua station has been reached, then a few frames more.
            host.StepUntil(() => spy.Seen.Contains(GameMain.Step.StartLuaMain), 15, "the Lua station");
            steps = RecordSteps(5);
        }
        finally
        {
            // The scripts' connection ends with their state.
            LuaMgr.Instance.Close();
        }

        Assert.Equal([GameMain.Step.Init, GameMain.Step.Update, GameMain.Step.StartGame, GameMain.Step.StartLuaMain], steps);
        Assert.Equal(GameMain.Step.None, main.currStep);
        // Both station components must have been removed again once their work was done.
        Assert.Null(main.SceneObject.GetComponent<InitGame>());
        Assert.Null(main.SceneObject.GetComponent<UpdateGame>());
        var texts = host.Logs.Texts().ToList();
        Assert.True(texts.IndexOf("InitGame Finish") < texts.IndexOf("Start!!!"));
        Assert.True(texts.IndexOf("Start!!!") < texts.IndexOf("Manifest loadOver"));
        // The Lua station ran the start script that the unpacking installed.
        Assert.True(texts.IndexOf("Manifest loadOver") < texts.IndexOf("LuaStarter: Main running"), string.Join('\n', texts));
        Assert.DoesNotContain(texts, t => t.StartsWith("Lua start failed", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_desktop_the_manifest_station_is_skipped()
    {
        // Set before GameStart so that every station sees the desktop platform. The sequence of
        // steps is the same as on a phone; the missing "Start!!!" is what shows that the manifest
        // was not loaded.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        main.GameStart();
        spy.Main = main;
        // The hot update skips here and hands back two seconds later.
        host.StepUntil(() => spy.Seen.Contains(GameMain.Step.StartLuaMain), 15, "the Lua station");
        var steps = RecordSteps(5);
        Assert.Equal([GameMain.Step.Init, GameMain.Step.Update, GameMain.Step.StartGame, GameMain.Step.StartLuaMain], steps);
        Assert.False(host.Logs.Contains("Start!!!"));
    }

    [Fact]
    public void Initialize_publishes_the_fixed_step_and_makes_the_check_directories()
    {
        // Starts from a different value, so the 0.02 found afterwards must have been set by
        // GameStart. The integer form is in milliseconds: 0.02 seconds gives 20.
        Time.FixedDeltaTime = 0.0166f;
        main.GameStart();
        Assert.Equal(0.02f, EngineGlobal.FixedDeltaTime);
        Assert.Equal(20, EngineGlobal.FixedDeltaTimeInt);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        foreach (var d in new[] { "Check01", "Check02", "Check03" })
            Assert.True(Directory.Exists(Path.Combine(Application.PersistentDataPath, d)), d);
        Assert.True(SceneManager.IsKeptAcrossLoads(main.SceneObject));
    }

    /// <summary>
    /// Seven frames of 0.02 seconds each cover one fixed step of 20 milliseconds, so the integer
    /// clock reads 7 x 20 = 140.
    /// </summary>
    [Fact]
    public void Clocks_are_published_every_frame_and_fixed_step_and_stay_even()
    {
        main.GameStart();
        host.Step(7);
        Assert.Equal(Time.GameTime, EngineGlobal.Time);
        Assert.Equal(0.02f, EngineGlobal.TimeDelta);
        Assert.Equal(0, EngineGlobal.FixedTimeInt % 2);
        Assert.Equal(140, EngineGlobal.FixedTimeInt);
    }

    /// <summary>
    /// Both calls come before any frame runs, so the second finds the first still pending. Four
    /// frames are enough for a second load to show up in the count.
    /// </summary>
    [Fact]
    public void Two_restarts_in_one_frame_start_one_restart_task()
    {
        main.Restart();
        main.Restart();
        host.Step(4);
        Assert.Equal(1, restartLoads);
    }

    /// <summary>
    /// A script error does not block a restart asked for in the same frame. The flag outlives the
    /// restart's frames and is cleared only when GameStart is called.
    /// </summary>
    [Fact]
    public void LuaError_then_Restart_in_one_frame_restarts_and_the_flag_stays_until_GameStart()
    {
        main.LuaError();
        main.Restart();
        host.Step(3);
        Assert.Equal(1, restartLoads);
        Assert.True(EngineGlobal.LuaError);
        main.GameStart();
        Assert.False(EngineGlobal.LuaError);
    }

    /// <summary>
    /// The counterpart of the test above: with no Restart call, an error leaves the step at None
    /// and loads no restart scene.
    /// </summary>
    [Fact]
    public void LuaError_stops_the_step_machine()
    {
        main.LuaError();
        host.Step();
        Assert.Equal(GameMain.Step.None, main.currStep);
        host.Step(5);
        Assert.Equal(GameMain.Step.None, main.currStep);
        Assert.Equal(0, restartLoads);
    }

    /// <summary>
    /// Null means that there is no configuration, which is allowed: the Init step is set before any
    /// frame runs and resHost stays unset. An empty text is a different case and is refused, as the
    /// next test shows.
    /// </summary>
    [Fact]
    public void A_missing_configuration_keeps_the_defaults_and_starts()
    {
        main.ConfigReader = () => null;
        main.GameStart();
        Assert.Equal(GameMain.Step.Init, main.currStep);
        Assert.Null(EngineGlobal.resHost);
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// Covers the empty text on both routes, through the resource store and straight from the
    /// reader, and expects the identical error from each.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_configuration_is_no_configuration_and_quits_as_a_malformed_one(bool asStored)
    {
        // A zero-length file in the resource store deciphers to no text at all.
        if (asStored)
        {
            StoreConfig([]);
            main.ConfigReader = GameMain.ResourceConfigReader;
        }
        else
        {
            main.ConfigReader = () => "";
        }

        main.GameStart();
        Assert.Equal(GameMain.Step.None, main.currStep);
        var error = Assert.Single(host.Logs.Messages, m => m.Level == LogLevel.Error);
        Assert.Equal("\"Origin/config\" is malformed: it is empty. Quitting.", error.Text);
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
        // Quitting is only a request, so frames can still run. Three of them must pass without an
        // InitGame component appearing, or a station was started after the refusal.
        host.Step(3);
        Assert.Null(main.SceneObject.GetComponent<InitGame>());
    }

    /// <summary>
    /// Three ways to be malformed: JSON that breaks off, a text where version1 needs a number, and
    /// valid JSON whose resUrl holds the placeholder {7}.
    /// </summary>
    [Theory]
    [InlineData("{ \"version1\": ")]
    [InlineData("{ \"version1\": \"x\" }")]
    [InlineData("{ \"resUrl\": \"/res/{7}\" }")]
    public void A_malformed_configuration_logs_an_error_takes_no_step_and_quits_with_failure(string text)
    {
        main.ConfigReader = () => text;
        main.GameStart();
        Assert.Equal(GameMain.Step.None, main.currStep);
        var error = Assert.Single(host.Logs.Messages, m => m.Level == LogLevel.Error);
        Assert.Contains("\"Origin/config\" is malformed", error.Text);
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
        host.Step(3);
        Assert.Null(main.SceneObject.GetComponent<InitGame>());
    }

    /// <summary>
    /// Its values are chosen to be recognisable after a start: version1 arrives as PublishCode1 =
    /// 7, and resHost is published under its own name.
    /// </summary>
    private const string GoodConfig = "{ \"version1\": 7, \"resHost\": \"127.0.0.1:9\" }";

    /// <summary>Puts <paramref name="bytes"/> into the resource store as the build configuration.</summary>
    private static void StoreConfig(byte[] bytes) => Resources.Register(GameMain.ConfigPath, new TextAsset("config", bytes));

    /// <summary>
    /// Derives all damaged forms from the one good configuration, so that the damage is the sole
    /// reason for a failure. Each row pairs a label with the bytes to store.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedConfigs()
    {
        var enciphered = KcmDLL.encryptFile(System.Text.Encoding.UTF8.GetBytes(GoodConfig));
        // Cloned because the rows for the cut forms still need the undamaged bytes.
        var tampered = (byte[])enciphered.Clone();
        // Flips one bit in the third byte from the end; the length stays the same, so only the
        // content can give the damage away.
        tampered[^3] ^= 0x40;
        return new()
        {
            { "tampered", tampered },
            { "truncated", enciphered[..(enciphered.Length / 2)] },
            { "cut to its header", enciphered[..10] },
            { "not enciphered", System.Text.Encoding.UTF8.GetBytes(GoodConfig) },
        };
    }

    /// <summary>
    /// Every kind of damage must end as the one logged error and a failure code. An exception from
    /// the deciphering may not reach the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedConfigs))]
    public void A_configuration_that_does_not_decipher_is_the_malformed_configuration_error(string damage, byte[] bytes)
    {
        StoreConfig(bytes);
        main.ConfigReader = GameMain.ResourceConfigReader;
        main.GameStart();
        Assert.Equal(GameMain.Step.None, main.currStep);
        var error = Assert.Single(host.Logs.Messages, m => m.Level == LogLevel.Error);
        Assert.Contains("\"Origin/config\" is malformed: deciphering failed", error.Text);
        Assert.DoesNotContain(host.Logs.Messages, m => m.Level == LogLevel.Exception);
        Assert.True(Application.QuitRequested, damage);
        Assert.Equal(1, Application.ExitCode);
        host.Step(3);
        Assert.Null(main.SceneObject.GetComponent<InitGame>());
    }

    /// <summary>
    /// The first start succeeds and publishes 7. The second reads a damaged store and must stop
    /// although values from the good start are already published.
    /// </summary>
    [Fact]
    public void A_restart_that_finds_the_configuration_damaged_stops_the_same_way()
    {
        StoreConfig(KcmDLL.encryptFile(System.Text.Encoding.UTF8.GetBytes(GoodConfig)));
        main.ConfigReader = GameMain.ResourceConfigReader;
        main.GameStart();
        Assert.Equal(7, EngineGlobal.PublishCode1);
        Assert.False(Application.QuitRequested);

        // The restart flow reloads the start scene and calls GameStart on its fresh GameMain.
        EngineObject.DestroyImmediate(main.SceneObject);
        // Registers the same configuration cut to its first 40 bytes under the same path. The new
        // GameMain is given no reader, so its own default has to find these bytes.
        StoreConfig(KcmDLL.encryptFile(System.Text.Encoding.UTF8.GetBytes(GoodConfig))[..40]);
        var fresh = new SceneObject("GameMain").AddComponent<GameMain>();
        fresh.GameStart();
        Assert.Equal(GameMain.Step.None, fresh.currStep);
        Assert.Contains(host.Logs.Messages, m => m.Level == LogLevel.Error && m.Text.Contains("\"Origin/config\" is malformed: deciphering failed", StringComparison.Ordinal));
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
    }

    /// <summary>
    /// The mark is tried as the three bytes EF BB BF inside the enciphered data and as the
    /// character U+FEFF in front of a plain text. Both must parse to the same values as the text
    /// without it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_byte_order_mark_before_the_configuration_is_accepted(bool inTheEncipheredBytes)
    {
        if (inTheEncipheredBytes)
        {
            StoreConfig(KcmDLL.encryptFile([0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(GoodConfig)]));
            main.ConfigReader = GameMain.ResourceConfigReader;
        }
        else
        {
            main.ConfigReader = () => "\uFEFF" + GoodConfig;
        }

        main.GameStart();
        Assert.Equal(GameMain.Step.Init, main.currStep);
        Assert.Equal(7, EngineGlobal.PublishCode1);
        Assert.Equal("127.0.0.1:9", EngineGlobal.resHost);
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// The configuration stored here names no channel, so the 1 in PublishCode5 has to come from
    /// SDKManager, whose text "1" is checked separately at the end.
    /// </summary>
    [Fact]
    public void The_channel_number_comes_from_the_channel_layer_into_the_publish_code()
    {
        StoreConfig(KcmDLL.encryptFile(System.Text.Encoding.UTF8.GetBytes(GoodConfig)));
        main.ConfigReader = GameMain.ResourceConfigReader;
        main.GameStart();
        Assert.Equal(1, EngineGlobal.PublishCode5);
        Assert.False(host.Logs.Contains("SDKManager.getChannelLoginNumber: not built yet"));
        Assert.Equal("1", new SceneObject("sdk").AddComponent<SDKManager>().getChannelLoginNumber());
    }

    /// <summary>
    /// Focus and pause are injected before a single frame, and quit is run directly on the host.
    /// The list checks the order as well as the arguments; False and True are how C# writes a bool
    /// into a string.
    /// </summary>
    [Fact]
    public void Focus_pause_and_quit_reach_the_script_callbacks()
    {
        var seen = new List<string>();
        GameMain.onFocus = f => seen.Add("focus " + f);
        GameMain.onPause = p => seen.Add("pause " + p);
        GameMain.onQuit = () => seen.Add("quit");
        host.InjectFocus(false);
        host.InjectPause(true);
        host.Step();
        host.Host.RunQuit();
        Assert.Equal(["focus False", "pause True", "quit"], seen);
    }
}
