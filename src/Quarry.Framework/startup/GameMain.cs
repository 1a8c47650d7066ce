using System.Collections;
using System.Text.Json;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// The client's top-level component: runs the start-up step machine (unpacking, hot update, manifest,
/// Lua hand-over), publishes the clocks to <see cref="EngineGlobal"/>, forwards focus, pause and quit
/// to script callbacks, and carries the restart and script-error entries.
/// </summary>
[LuaExport]
public partial class GameMain : MonoSingleton<GameMain>
{
    /// <summary>Start-up steps; each handler resets the step to None first, so a step runs once per entry.</summary>
    [LuaExport]
    public enum Step
    {
        None = 0,
        Init = 1,
        Update = 2,
        StartGame = 3,
        StartLuaMain = 4,
        Restart = 5,
        LuaError = 10000,
    }

    /// <summary>Path of the build configuration in the resource store.</summary>
    public const string ConfigPath = "Origin/config";

    public static Action? onQuit;
    public static Action<bool>? onFocus;
    public static Action<bool>? onPause;

    /// <summary>A slot for scripts; the framework stores it and never calls it.</summary>
    public Action<int>? onLuaDestroy;

    /// <summary>Set on the component in the scene; copied to <see cref="EngineGlobal.OnlineMode"/> at start.</summary>
    public bool OnlineMode;

    public string ReStartScene_name;

    public Step currStep = Step.None;

    /// <summary>Where the build configuration text comes from; tests replace it.</summary>
    internal Func<string?> ConfigReader = static () =>
        LoadManager.Instance is { } loader ? loader.ResourceLoadText(ConfigPath, true) : LoadManager.ReadResourceText(ConfigPath, true);

    public GameMain()
    {
        ReStartScene_name = "ReStart";
    }

    /// <summary>Initialises the client and starts the step machine at Init. Called once the start scene is up.</summary>
    public void GameStart()
    {
        if (Initialize())
            currStep = Step.Init;
    }

    /// <summary>Starts the restart flow on the next frame.</summary>
    public void Restart() => currStep = Step.Restart;

    /// <summary>Stops the step machine after a fatal script error.</summary>
    public void LuaError()
    {
        EngineGlobal.LuaError = true;
        currStep = Step.LuaError;
    }

    /// <summary>Marks the scene object as surviving scene loads.</summary>
    public override void Init()
    {
        base.Init();
    }

    /// <summary>Destruction handler: closes the file logger. Scripts may call it too.</summary>
    public void OnDestroyHandler() => KFileLogger.Instance.Close();

    /// <summary>A hook for one log line; does nothing.</summary>
    public void OnLogLine(string line)
    {
    }

    protected override void OnDestroy() => OnDestroyHandler();

    protected override void Update()
    {
        EngineGlobal.TimeDelta = Quarry.Engine.Time.DeltaTime;
        EngineGlobal.Time = Quarry.Engine.Time.GameTime;
        switch (currStep)
        {
            case Step.Init:
                InitStep();
                break;
            case Step.Update:
                UpdateStep();
                break;
            case Step.StartGame:
                StartGameStep();
                break;
            case Step.StartLuaMain:
                LuaStartStep();
                break;
            case Step.Restart:
                currStep = Step.None;
                StartCoroutine(RestartTask());
                break;
            case Step.LuaError:
                currStep = Step.None;
                break;
        }
    }

    protected override void FixedUpdate()
    {
        EngineGlobal.FixedTime = RoundToHundredths(Quarry.Engine.Time.FixedTimeAsDouble);
        EngineGlobal.FixedTimeInt = EvenMilliseconds(EngineGlobal.FixedTime);
    }

    protected override void LateUpdate() => KClick.ClickUpdate();

    protected override void OnApplicationFocus(bool focus) => onFocus?.Invoke(focus);

    protected override void OnApplicationPause(bool pause) => onPause?.Invoke(pause);

    protected override void OnApplicationQuit() => onQuit?.Invoke();

    /// <summary>Seconds rounded to two decimals (half to even), as single precision.</summary>
    public static float RoundToHundredths(double seconds) => (float)Math.Round(seconds, 2, MidpointRounding.ToEven);

    /// <summary>Milliseconds of a seconds value, multiplied in single precision, truncated, made even.</summary>
    public static int EvenMilliseconds(float seconds)
    {
        float product = seconds * 1000f;
        int ms = (int)product;
        return (ms & 1) != 0 ? ms + 1 : ms;
    }

    private bool Initialize()
    {
        Caching.ClearCache();
        Application.TargetFrameRate = EngineGlobal.FrameRate;
        Screen.SleepTimeout = Screen.NeverSleep;
        EngineGlobal.OnlineMode = OnlineMode;
        EngineGlobal.LuaError = false;
        DontDestroyOnLoad(SceneObject);
        // The hashed id only: the engine's raw device id never goes into a log.
        Log.Info("NativeInfo: device " + NativeInfo.GetNewDeviceID());

        if (!ApplyConfigText(ConfigReader()))
            return false;

        try
        {
            KFileLogger.UploadStartupLog();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Error(e.StackTrace ?? "");
        }

        // Server certificates are checked by the platform's standard validation; nothing to change here.
        EngineGlobal.FixedDeltaTime = RoundToHundredths(Quarry.Engine.Time.FixedDeltaTime);
        EngineGlobal.FixedDeltaTimeInt = EvenMilliseconds(EngineGlobal.FixedDeltaTime);

        foreach (var name in new[] { "/Check01", "/Check02", "/Check03" })
        {
            // Text concatenation on purpose: the names start with a separator.
            Directory.CreateDirectory(Application.PersistentDataPath + name);
        }

        return true;
    }

    /// <summary>Fills <see cref="EngineGlobal"/> from the configuration text; false (and the application quits) when it is malformed.</summary>
    internal static bool ApplyConfigText(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return true;
        try
        {
            var config = Config.Parse(text);
            var channel = SDKManager.Instance?.getChannelLoginNumber() ?? SDKManager.ChannelLoginNumber;
            EngineGlobal.ApplyConfig(config, channel);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException)
        {
            Log.Error($"\"{ConfigPath}\" is malformed: {e.Message}. Quitting.");
            // A phone quits; the desktop host ends with a failure code so a script or CI sees it.
            Application.Quit(1);
            return false;
        }
    }

    private void InitStep()
    {
        currStep = Step.None;
        var init = SceneObject.AddComponent<InitGame>();
        init.InitFinished = () =>
        {
            Destroy(init);
            currStep = Step.Update;
        };
    }

    private void UpdateStep()
    {
        currStep = Step.None;
        var update = SceneObject.AddComponent<UpdateGame>();
        update.UpdateFinished = () =>
        {
            Destroy(update);
            currStep = Step.StartGame;
        };
    }

    private void StartGameStep()
    {
        currStep = Step.None;
        AssetLoader.UseResourceOnly = false;
        if (EngineGlobal.BundleMode)
        {
            var loader = LoadManager.Instance;
            if (loader is null)
            {
                Log.Error("StartGame: there is no LoadManager in the start scene; the manifest cannot load.");
                return;
            }

            try
            {
                loader.Initialise();
            }
            catch (IOException e)
            {
                // No installed content: nothing can load, so the start-up stops here with the reason.
                Log.Error("StartGame: the installed bundles cannot be read (" + e.Message + "); install content with 'dotnet run --project src/Quarry.Pipeline -- install-device --data-dir <data directory>'.");
                return;
            }

            Log.Info("Start!!!");
            loader.LoadManifest(() =>
            {
                currStep = Step.StartLuaMain;
                Log.Info("Manifest loadOver");
            });
        }
        else
        {
            currStep = Step.StartLuaMain;
        }
    }

    private void LuaStartStep()
    {
        currStep = Step.None;
        var lua = LuaMgr.Instance;
        try
        {
            lua.Restart();
            switch (EngineGlobal.luaMode)
            {
                case EngineGlobal.LuaMode.PackMode:
                    lua.AddLuaSearchPath(UpdateManager.LuaPath);
                    lua.AddFileSearchPath(UpdateManager.LuaPath);
                    break;
                case EngineGlobal.LuaMode.ContentMode:
                    lua.AddLuaSearchPath("Content/Lua");
                    break;
            }

            lua.DoFile("LuaStarter.lua");
            lua.CallFunction("Main", this);
        }
        catch (LuaScriptException e)
        {
            // The scripts own the game from here: a failing start script is reported, the host runs on.
            Log.Error("Lua start failed: " + e.Message);
        }
    }

    private IEnumerator RestartTask()
    {
        yield return null;
        SceneManager.LoadScene(ReStartScene_name, LoadSceneMode.Additive);
    }
}
