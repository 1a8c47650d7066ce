/*
 * Checks that a restart tears the old game down and starts a new one with nothing left over.
 * ReStartGameTests registers small scenes around the real ReStartGame component, calls
 * GameMain.Restart and steps frames until the new GameMain reads its configuration, which marks
 * its GameStart. SampleGameRestartTests boots the installed sample game against local game and
 * storage servers, runs three cycles and compares live counts and weak references. Much of the
 * state involved is static, so both classes clean it up before and after a test.
 */
using System.Runtime.CompilerServices;
using Quarry.DevServer.Game;
using Quarry.DevServer.Storage;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Engine.Tweening;
using Quarry.Framework.Tests.assets;
using Quarry.Pipeline;

namespace Quarry.Framework.Tests.startup;

/// <summary>The restart flow over scenes built here: what it destroys, spares, waits for and starts again.</summary>
public sealed class ReStartGameTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);
    /// <summary>
    /// One entry for each GameStart: the number of GameMain objects alive at that moment, inactive
    /// ones included. Its length counts the starts and its values show whether an old GameMain was
    /// still there.
    /// </summary>
    private readonly List<int> gameMainsAtStart = [];

    /// <summary>
    /// The scenes have to be registered before the first one is loaded. The GameStart at the end is
    /// the first cycle, so each test begins with one entry in gameMainsAtStart.
    /// </summary>
    public ReStartGameTests()
    {
        Reset();
        SceneManager.RegisterScene(ReStartGame.StartScene_name, _ =>
        {
            var main = new SceneObject("GameMain").AddComponent<GameMain>();
            // Used as a probe: GameStart reads the configuration, so this runs once for each
            // start. Returning null lets the game go on with its defaults.
            main.ConfigReader = () =>
            {
                gameMainsAtStart.Add(EngineObject.FindObjectsOfType<GameMain>(includeInactive: true).Length);
                return null;
            };
        });
        SceneManager.RegisterScene(ReStartGame.ReStartScene_name, _ => new SceneObject("ReStart").AddComponent<ReStartGame>());
        SceneManager.RegisterScene("Battle", _ => new SceneObject("Arena"));
        SceneManager.LoadScene(ReStartGame.StartScene_name);
        GameMain.Instance!.GameStart();
    }

    public void Dispose()
    {
        Reset();
        host.Dispose();
    }

    /// <summary>
    /// Run before and after each test, as all of this is static. WorkerWait is put back to ten
    /// seconds because one test shortens it.
    /// </summary>
    private static void Reset()
    {
        EngineGlobal.ResetStatics();
        ReStartGame.ForgetScriptStatics();
        ReStartGame.WorkerWait = TimeSpan.FromSeconds(10);
        LuaMgr.Instance.Close();
        PoolManager.ReleaseAll();
        NetHandlerRegistry.DestroyAll();
    }

    /// <summary>
    /// Runs one whole restart and returns the new GameMain. The number of starts is taken first, so
    /// the wait ends on the next GameStart whatever came before; the extra frame lets that start
    /// settle.
    /// </summary>
    private GameMain Restart()
    {
        var old = GameMain.Instance!;
        var starts = gameMainsAtStart.Count;
        old.Restart();
        host.StepUntil(() => gameMainsAtStart.Count > starts, 15, "GameStart on the new GameMain");
        host.Step();
        return GameMain.Instance!;
    }

    /// <summary>
    /// The [1, 1] stands for two starts, each with exactly one GameMain alive: the old one was gone
    /// before the new one started.
    /// </summary>
    [Fact]
    public void Every_other_scene_goes_the_start_scene_comes_back_active_with_one_GameMain()
    {
        SceneManager.LoadScene("Battle", LoadSceneMode.Additive);
        var old = GameMain.Instance!;

        var fresh = Restart();

        Assert.NotSame(old, fresh);
        Assert.False(old.IsAlive);
        Assert.Equal([1, 1], gameMainsAtStart);
        Assert.Equal([ReStartGame.StartScene_name], Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        Assert.Equal(ReStartGame.StartScene_name, SceneManager.ActiveScene.Name);
        Assert.Null(SceneObject.Find("Arena"));
        Assert.Null(SceneObject.Find("ReStart"));
        Assert.False(ReStartGame.InProgress);
        Assert.True(host.Logs.Contains("ReStartGame: restarting", LogLevel.Info));
    }

    /// <summary>
    /// Each object differs from a spared one in a single respect. The camera is a root with the
    /// exact name and survives; its child, an object of the same name below another root, an
    /// inactive root and the longer name "UICamera2" do not.
    /// </summary>
    [Fact]
    public void Only_exact_spared_names_survive_and_kept_roots_go_inactive_or_not()
    {
        var camera = new SceneObject(ReStartGame.UICamera_name);
        EngineObject.DontDestroyOnLoad(camera);
        var child = new SceneObject("lens");
        child.Transform.SetParent(camera.Transform);
        var holder = new SceneObject("holder");
        var nested = new SceneObject(ReStartGame.UICamera_name);
        nested.Transform.SetParent(holder.Transform);
        EngineObject.DontDestroyOnLoad(holder);
        var asleep = new SceneObject("asleep");
        EngineObject.DontDestroyOnLoad(asleep);
        asleep.SetActive(false);
        var nearly = new SceneObject("UICamera2");
        EngineObject.DontDestroyOnLoad(nearly);
        var tweenRoot = TweenRunner.Ensure()!.SceneObject;

        Restart();

        Assert.True(camera.IsAlive);
        Assert.True(tweenRoot.IsAlive);
        // The two constants are declared in different classes and have to agree, or the restart
        // would destroy the tween root.
        Assert.Equal(TweenRunner.RootName, ReStartGame.TweenRoot_name);
        Assert.False(child.IsAlive);
        Assert.False(nested.IsAlive);
        Assert.False(asleep.IsAlive);
        Assert.False(nearly.IsAlive);
    }

    /// <summary>
    /// Calls into Lua while it is being destroyed, which works only as long as the script state is
    /// open. The result is static so that it can be read after the object is gone.
    /// </summary>
    private sealed class CallsScriptOnDestroy : Behaviour
    {
        public static string? Result;

        protected override void OnDestroy() => Result = LuaMgr.Instance.lua!.DoString("return 'ran in ' .. _VERSION", "=ondestroy")[0] as string;
    }

    [Fact]
    public void Destroyed_objects_reach_the_old_script_state_before_it_closes_and_the_statics_let_go_of_it()
    {
        // Opens the script state that counts as the old one, and it has to exist before the
        // reference to it is taken on the next line.
        LuaMgr.Instance.Restart();
        var old = LuaMgr.Instance.lua!;
        var holder = new SceneObject("scripted");
        EngineObject.DontDestroyOnLoad(holder);
        holder.AddComponent<CallsScriptOnDestroy>();
        GameMain.onFocus = _ => { };
        GameInput.MouseDown = _ => { };
        AudioManager.BGMVolumeChanged += _ => { };
        // Counted with the old state open, so one fewer after the restart means that it was closed
        // and that no other state was left open.
        var states = LuaState.LiveCount;

        Restart();

        Assert.Equal("ran in Lua 5.4", CallsScriptOnDestroy.Result);
        Assert.True(old.IsClosed);
        Assert.Null(GameMain.onFocus);
        Assert.Null(GameInput.MouseDown);
        Assert.Equal(states - 1, LuaState.LiveCount);
    }

    [Fact]
    public void The_old_games_frame_listeners_stop_when_the_restart_begins_not_when_its_state_closes()
    {
        // The old game's objects die while the old state still lives (scenes unload, then everything is destroyed):
        // a listener walking them in those frames would index what is gone.
        SceneManager.LoadScene("Battle", LoadSceneMode.Additive);
        LuaMgr.Instance.Restart();
        var driver = new SceneObject("driver");
        EngineObject.DontDestroyOnLoad(driver);
        // Connects the Lua state to a driver object that is kept across scene loads, so the
        // listener would go on ticking if only the scene change could stop it.
        LuaMgr.Instance.LaterStart(driver);
        LuaMgr.Instance.lua!.DoString("UpdateEvent:Add(function() print('tick') end)", "=listener");
        // Proves that the listener runs at all; without this the absence of ticks later would mean
        // nothing.
        host.Step();
        Assert.True(host.Logs.Contains("tick"));

        Restart();

        var texts = host.Logs.Texts().ToList();
        // Only texts from this position on are searched, since ticks before the restart began are
        // expected.
        var began = texts.IndexOf("ReStartGame: restarting");
        Assert.True(began >= 0);
        Assert.DoesNotContain("tick", texts.Skip(began));
    }

    /// <summary>
    /// Creates one of each resource without releasing any, so the restart has to do it. The checks
    /// go beyond stopping: the timer must also drop its callback, and the pool its copies and its
    /// map.
    /// </summary>
    [Fact]
    public void Connections_tweens_timers_and_pools_of_the_old_game_are_released()
    {
        var handler = new NetHandler2("old");
        var tween = TweenEngine.Default.To(() => 0f, _ => { }, 1f, 10f);
        var timer = new KTimer.TimerInfo(5, (_, _) => { }, null);
        timer.Begin();
        var copy = PoolManager.SpawnTemplate(new SceneObject("Hit"))!;

        Restart();

        Assert.Equal(0, NetHandlerRegistry.Count);
        Assert.True(handler.Finishing);
        Assert.False(tween.IsActive);
        Assert.False(timer.IsRunning);
        Assert.Null(timer.OnComp);
        Assert.False(copy.IsAlive);
        Assert.Empty(PoolManager.idMap);
        Assert.Equal(0, PoolManager.PooledCount);
    }

    [Fact]
    public void A_restart_asked_for_while_one_runs_is_ignored()
    {
        var old = GameMain.Instance!;
        old.Restart();
        // The second request has to fall inside the running restart, so the test waits for the
        // flag and then asks through the old GameMain.
        host.StepUntil(() => ReStartGame.InProgress, 15, "the restart to begin");
        old.Restart();
        host.StepUntil(() => gameMainsAtStart.Count == 2, 15, "the new GameStart");
        // Five more frames give a wrongly accepted second restart time to begin. The two starts
        // are the constructor's and that of the one restart.
        host.Step(5);

        Assert.Equal(2, gameMainsAtStart.Count);
        Assert.Single(host.Logs.Messages, m => m.Text == "ReStartGame: restarting");
    }

    /// <summary>
    /// Two tasks block on events that the test controls. One is let go during the restart and must
    /// be awaited; the other stays blocked past the half-second bound and must be logged without
    /// holding up the new start.
    /// </summary>
    [Fact]
    public void Background_tasks_are_awaited_across_frames_and_one_still_running_at_the_bound_is_logged()
    {
        using var release = new ManualResetEventSlim();
        using var quick = new ManualResetEventSlim();
        var quickEnded = false;
        new AsyncTask { Do = (_, _) => { quick.Wait(TimeSpan.FromSeconds(10)); quickEnded = true; return []; } }.Execute();
        new AsyncTask { Do = (_, _) => { release.Wait(TimeSpan.FromSeconds(20)); return []; } }.Execute();
        ReStartGame.WorkerWait = TimeSpan.FromSeconds(0.5);

        GameMain.Instance!.Restart();
        host.StepUntil(() => ReStartGame.InProgress, 15, "the restart to begin");
        host.Step(10);
        // After ten frames the single entry is still the constructor's: the restart is waiting for
        // the tasks while frames go on.
        Assert.Single(gameMainsAtStart);
        quick.Set();
        host.StepUntil(() => gameMainsAtStart.Count == 2, 15, "the new GameStart");

        Assert.True(quickEnded);
        // Exactly one warning, so the task that ended in time is not reported.
        Assert.Single(host.Logs.Messages, m => m.Level == LogLevel.Warning && m.Text.StartsWith("ReStartGame: the thread \"AsyncTask ", StringComparison.Ordinal));
        // Lets the blocked thread finish before the using declarations dispose the event it waits
        // on.
        release.Set();
    }
}

/// <summary>The sample game restarted in the test host: nothing of the first cycle stays reachable.</summary>
public sealed class SampleGameRestartTests : IDisposable
{
    /// <summary>
    /// A fresh GUID in the name keeps runs from sharing an installation; Dispose deletes the
    /// directory.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "quarry-restart-" + Guid.NewGuid().ToString("N"));
    private readonly GameServer server = GameServer.Start();
    // Each cycle's hot update asks it, with the sample's own key, and finds the installed version current.
    private readonly StorageServer storage = StorageServer.Start(new StorageServerOptions { Root = Path.Combine(Path.GetTempPath(), "quarry-restart-storage-" + Guid.NewGuid().ToString("N")) });
    private readonly TestHost host;

    /// <summary>
    /// Installs the sample and publishes version 1 with no files before the host opens the data
    /// directory. The server addresses are set after the static reset so that it cannot undo them.
    /// </summary>
    public SampleGameRestartTests()
    {
        DeviceInstall.Run(SampleContentTests.GameDirectory(), data);
        update.TestVersion.Publish(storage.Root, 1, new Dictionary<string, byte[]>());
        host = new TestHost(delta: 1.0 / 60, packagedDataDirectory: Path.Combine(AppContext.BaseDirectory, "game"), dataDirectory: data);
        EngineGlobal.ResetStatics();
        EngineGlobal.devGameHost = "127.0.0.1:" + server.Port;
        EngineGlobal.devResHost = storage.Host;
        // Process-wide leftovers of earlier tests: handlers never destroyed, tweens never killed.
        NetHandlerRegistry.DestroyAll();
        TweenEngine.Default.KillAll();
        PoolManager.ReleaseAll();
    }

    /// <summary>
    /// The script state and its connections end before the servers they talk to. The directories
    /// are deleted last, when nothing here uses them any more, and the storage root is read before
    /// its server is disposed.
    /// </summary>
    public void Dispose()
    {
        LuaMgr.Instance.Close();
        NetHandlerRegistry.DestroyAll();
        PoolManager.ReleaseAll();
        ReStartGame.ForgetScriptStatics();
        EngineGlobal.ResetStatics();
        host.Dispose();
        server.Dispose();
        var root = storage.Root;
        storage.Dispose();
        Directory.Delete(root, true);
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Counts over the whole log, so it grows by one with each cycle and can be compared with the
    /// cycle number.
    /// </summary>
    private int MainRuns => host.Logs.Messages.Count(m => m.Text == "LuaStarter: Main running");

    private int Pongs => host.Logs.Messages.Count(m => m.Text.StartsWith("LuaStarter: pong after ", StringComparison.Ordinal));

    /// <summary>
    /// Waits until this cycle's Main has run and its connection has answered. Demanding exactly one
    /// client and one handler also means that the previous cycle's connection is gone on both
    /// sides.
    /// </summary>
    private void RunCycle(int cycle)
    {
        host.StepUntil(() => MainRuns == cycle, 30, "Main of cycle " + cycle);
        host.StepUntil(() => server.ClientCount == 1 && NetHandlerRegistry.Count == 1 && Pongs == cycle, 30, "the pong of cycle " + cycle);
    }

    // Not inlined, and nothing of the first cycle is held in the test's own frame: the weak references are the only ones.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Driver, WeakReference State, WeakReference Handler) FirstCycle() =>
        (new WeakReference(GameMain.Instance), new WeakReference(LuaMgr.Instance.lua), new WeakReference(NetHandlerRegistry.Snapshot().Single()));

    [Fact]
    public void After_a_restart_the_first_cycles_driver_state_and_handler_are_collected_and_the_file_log_records_once()
    {
        // States that earlier tests left open are not this game's.
        var otherStates = LuaState.LiveCount;
        Assert.True(ClientBoot.Boot());
        RunCycle(1);
        // The baseline from the first cycle; after two restarts the counts must be the same again.
        var counts = LiveCounts.Read();
        // The sample's Main: its script state, connection, a repeating timer, a looping tween, a pooled copy and the focus callback.
        Assert.Equal((otherStates + 1, 1, 1, 1, 1), (counts.LuaStates, counts.Handlers, counts.Timers, counts.Tweens, counts.Pooled));
        host.InjectFocus(false);
        host.Step();
        Assert.True(host.Logs.Contains("LuaStarter: focus false", LogLevel.Info));
        // Taken while the first cycle still runs, since the restart replaces the instances these
        // references are made from.
        var refs = FirstCycle();

        GameMain.Instance!.Restart();
        RunCycle(2);
        GameMain.Instance!.Restart();
        RunCycle(3);
        // Threads and descriptors are the process's, other tests' included: the client runs compare those.
        Assert.Equal(counts with { Threads = 0, FileDescriptors = 0 }, LiveCounts.Read() with { Threads = 0, FileDescriptors = 0 });

        // The second collection frees objects that had a finalizer, which survive the first one
        // until that finalizer has run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(refs.Driver.IsAlive, "cycle 1's GameMain is still reachable");
        Assert.False(refs.State.IsAlive, "cycle 1's Lua state is still reachable");
        Assert.False(refs.Handler.IsAlive, "cycle 1's NetHandler2 is still reachable");

        // The file log's capture is registered once however often the game starts again.
        Log.Error("one error after two restarts");
        var path = KFileLogger.Instance.GetLogFilePath()!;
        // Closed before its records are read back. The game has started three times by now, so a
        // capture registered at each start would have written this message three times.
        KFileLogger.Instance.Close();
        Assert.Single(Quarry.Framework.Tests.files.KFileLoggerTests.Records(path), r => r.Message == "one error after two restarts");
    }
}
