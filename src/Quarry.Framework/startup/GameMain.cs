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

    /// <summary>Raised once the scripts' Main has been called, after every start-up and restart.</summary>
    [LuaIgnore]
    public static event Action<GameMain>? MainStarted;

    /// <summary>A slot for scripts; the framework stores it and never calls it.</summary>
    public Action<int>? onLuaDestroy;

    /// <summary>Set on the component in the scene; copied to <see cref="EngineGlobal.OnlineMode"/> at start.</summary>
    public bool OnlineMode;

    public string ReStartScene_name;

    public Step currStep = Step.None;

    /// <summary>Reads the build configuration from the resource store, deciphered.</summary>
    internal static readonly Func<string?> ResourceConfigReader = static () =>
        LoadManager.Instance is { } loader ? loader.ResourceLoadText(ConfigPath, true) : LoadManager.ReadResourceText(ConfigPath, true);

    /// <summary>Where the build configuration text comes from; tests replace it.</summary>
    internal Func<string?> ConfigReader = ResourceConfigReader;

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

        if (!ReadConfig())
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

    /// <summary>Reads and applies the build configuration; false (and the application quits) when it cannot be used.</summary>
    private bool ReadConfig()
    {
        string? text;
        try
        {
            text = ConfigReader();
        }
        catch (InvalidDataException e)
        {
            // Tampered, truncated or not enciphered: as unusable as malformed text.
            return ConfigFailed("is malformed", e);
        }
        catch (IOException e)
        {
            return ConfigFailed("cannot be read", e);
        }

        return ApplyConfigText(text);
    }

    /// <summary>
    /// Fills <see cref="EngineGlobal"/> from the configuration text; false (and the application quits) when it is
    /// malformed. No configuration in the store keeps the defaults; one that is there but empty (a zero-length
    /// file) holds no configuration at all, and is as unusable as malformed text.
    /// </summary>
    internal static bool ApplyConfigText(string? text)
    {
        if (text is null)
            return true;
        if (text.Length == 0)
            return ConfigFailed("is malformed", "it is empty");
        try
        {
            var config = Config.Parse(text);
            var channel = SDKManager.CurrentChannelNumber();
            EngineGlobal.ApplyConfig(config, channel);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException)
        {
            return ConfigFailed("is malformed", e);
        }
    }

    private static bool ConfigFailed(string what, Exception e) => ConfigFailed(what, e.Message.TrimEnd('.'));

    private static bool ConfigFailed(string what, string why)
    {
        Log.Error($"\"{ConfigPath}\" {what}: {why}. Quitting.");
        // A phone quits; the desktop host ends with a failure code so a script or CI sees it.
        Application.Quit(1);
        return false;
    }

    /// <summary>
    /// A start-up step stopped on an error: the reason goes to the log and onto the screen, and the run, which
    /// goes on until the window is closed or its frames run out, ends with a failure code.
    /// </summary>
    private void StartupFailed(string message)
    {
        Log.Error(message);
        if (Application.ExitCode == 0)
            Application.ExitCode = 1;
        NotBuiltYet.SayEachTime("Start-up error window", "the error is shown as plain text");
        var screen = SceneObject.GetComponent<StartupErrorScreen>() ?? SceneObject.AddComponent<StartupErrorScreen>();
        screen.Message = message;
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
                StartupFailed("StartGame: there is no LoadManager in the start scene; the manifest cannot load.");
                return;
            }

            try
            {
                loader.Initialise();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // No installed content: nothing can load, so the start-up stops here with the reason.
                StartupFailed("StartGame: cannot read the installed asset list " + UpdateManager.BundlePath + "assetlist: " + e.Message);
                return;
            }

            Log.Info("Start!!!");
            // The load manager's one-callback form cannot tell that the manifest failed; the start-up must.
            AssetLoader.WhenManifestLoaded().Subscribe(
                _ =>
                {
                    currStep = Step.StartLuaMain;
                    Log.Info("Manifest loadOver");
                },
                e => StartupFailed("StartGame: the bundle manifest did not load: " + e.Message));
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
            MainStarted?.Invoke(this);
        }
        catch (LuaScriptException e)
        {
            // Nothing takes the game over: the start-up stops here, with the reason on screen.
            StartupFailed("Lua start failed: " + e.Message);
        }
    }

    private IEnumerator RestartTask()
    {
        yield return null;
        if (ReStartGame.InProgress)
        {
            Log.Warning("GameMain: a restart is running already; Restart is ignored");
            yield break;
        }

        SceneManager.LoadScene(ReStartScene_name, LoadSceneMode.Additive);
    }
}
