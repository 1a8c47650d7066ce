using System.Collections;
using System.Diagnostics;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Tweening;

namespace Quarry.Framework;

/// <summary>
/// Carries out a restart from the "ReStart" scene: unloads every other scene, destroys everything the old
/// game built (objects, connections, tweens, pools, bundles, the script state and what statics held of it),
/// reloads the start scene and calls GameStart on its new <see cref="GameMain"/>.
/// </summary>
public class ReStartGame : Behaviour
{
    public const string UICamera_name = "UICamera";
    public const string TweenRoot_name = TweenRunner.RootName;
    public const string ReStartScene_name = "ReStart";
    public const string StartScene_name = "StartMain";

    private static ReStartGame? running;

    /// <summary>Longest real-time wait for the old game's worker threads before the restart goes on without them.</summary>
    internal static TimeSpan WorkerWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>True while a restart runs; another asked for meanwhile is ignored, as it would tear this one down.</summary>
    public static bool InProgress => Exists(running);

    /// <summary>A resumable task that runs <see cref="DoLoadLevel"/> to its end.</summary>
    public virtual IEnumerator LoadLevel(string sceneName, bool bLoad)
    {
        yield return DoLoadLevel(sceneName, bLoad);
    }

    /// <summary>Loads the scene additively (<paramref name="bLoad"/> true) or unloads it, and waits until that is done.</summary>
    public virtual IEnumerator DoLoadLevel(string sceneName, bool bLoad)
    {
        if (bLoad)
            yield return SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        else if (SceneManager.GetSceneByName(sceneName) is { } scene)
            yield return SceneManager.UnloadSceneAsync(scene);
    }

    protected override void Start()
    {
        if (InProgress && running != this)
        {
            Log.Warning("ReStartGame: a restart is running already; this one is ignored");
            Destroy(SceneObject);
            return;
        }

        running = this;
        DontDestroyOnLoad(SceneObject);
        StartCoroutine(RestartTask());
    }

    protected override void OnDestroy()
    {
        if (running == this)
            running = null;
    }

    private IEnumerator RestartTask()
    {
        Log.Info("ReStartGame: restarting");
        LuaFrameDriver.Suspend();
        var others = new List<string>();
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            var name = SceneManager.GetSceneAt(i).Name;
            if (name != ReStartScene_name)
                others.Add(name);
        }

        foreach (var name in others)
            yield return LoadLevel(name, false);
        yield return null;

        var workers = ReleaseOldGame();
        // The destroyed objects' OnDestroy runs at the end of this frame, scripts' own included: the state must live until then.
        yield return null;
        AssetBundle.UnloadAllAssetBundles(true);
        LuaMgr.Instance.Close();
        var waited = Stopwatch.StartNew();
        while (workers.Exists(static t => t.IsAlive) && waited.Elapsed < WorkerWait)
            yield return null;
        foreach (var thread in workers.Where(static t => t.IsAlive))
            Log.Warning($"ReStartGame: the thread \"{thread.Name}\" of the old game still runs after {WorkerWait.TotalSeconds:0} s; the restart goes on without it");

        yield return LoadLevel(StartScene_name, true);
        if (SceneManager.GetSceneByName(StartScene_name) is { } start)
            SceneManager.SetActiveScene(start);
        yield return null;
        yield return LoadLevel(ReStartScene_name, false);
        yield return null;

        Destroy(SceneObject);
        var main = GameMain.Instance;
        if (main is null)
        {
            Log.Error($"ReStartGame: the start scene \"{StartScene_name}\" holds no active GameMain; the game cannot start again");
            yield break;
        }

        main.GameStart();
    }

    /// <summary>Destroys what the old game built and forgets what statics held of its scripts; gives its worker threads.</summary>
    private List<Thread> ReleaseOldGame()
    {
        var workers = new List<Thread>();
        foreach (var manager in FindObjectsOfType<AsyncTaskManager>(includeInactive: true))
        {
            foreach (var work in manager.RunningList)
            {
                if (work.Thread is { IsAlive: true } thread)
                    workers.Add(thread);
            }
        }

        workers.AddRange(NetHandlerRegistry.DestroyAll());
        TweenEngine.Default.KillAll();
        PoolManager.ReleaseAll();

        // Every object but this one, the UI camera and the tween root goes, inactive ones and kept roots too;
        // only the exact names are spared: their children go, and so does a spared object whose parent goes.
        foreach (var obj in FindObjectsOfType<SceneObject>(includeInactive: true))
        {
            if (obj == SceneObject || obj.Name is UICamera_name or TweenRoot_name)
                continue;
            Destroy(obj);
        }

        ForgetScriptStatics();
        return workers;
    }

    /// <summary>Script callbacks held in statics; cleared so that the old script state can be collected.</summary>
    internal static void ForgetScriptStatics()
    {
        GameMain.onQuit = null;
        GameMain.onFocus = null;
        GameMain.onPause = null;
        GameInput.MouseDown = null;
        GameInput.MouseMove = null;
        GameInput.MouseUp = null;
        GameInput.CastEnd = null;
        GameInput.Slash = null;
        GameInput.Instance = null;
        AudioManager.ClearChangeEvents();
        SignInManager.ForgetScriptStatics();
        SMTransition.ResetStatics();
        RenderTextureGenerator.ResetStatics();
        TabToggle.AllToggles.Clear();
    }
}
