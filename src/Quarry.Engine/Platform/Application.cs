namespace Quarry.Engine;

/// <summary>Facts about the running application and the device it emulates.</summary>
public static class Application
{
    private static string persistentDataPath = Path.Combine(Path.GetTempPath(), "quarry-data");
    private static string packagedDataPath = Path.Combine(AppContext.BaseDirectory, "game");

    /// <summary>Raised on the main thread when the application is about to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Writable per-app data directory.</summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath;
        internal set => persistentDataPath = value;
    }

    /// <summary>Read-only packaged data directory (what a phone ships inside the application package).</summary>
    public static string PackagedDataPath
    {
        get => packagedDataPath;
        internal set => packagedDataPath = value;
    }

    /// <summary>The emulated running platform.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Frames per second the real-time host aims for; -1 means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The reachability the device reports; a test or option sets it.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    /// <summary>Keep running while not focused (desktop default).</summary>
    public static bool RunInBackground { get; set; } = true;

    public static string Version { get; set; } = "1.0.0";

    public static string Identifier { get; set; } = "com.quarry.sample";

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>
    /// The code the process ends with: given to <see cref="Quit"/>, or set beforehand by code that lets the run
    /// go on after a failure (the host's own quits, at a window close or the frame limit, keep it).
    /// </summary>
    public static int ExitCode { get; set; }

    /// <summary>Asks the host to end after this frame, with the given process exit code.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    internal static void RaiseQuitting() => Quitting?.Invoke();

    internal static void Reset(string dataPath, string packagedPath, RuntimePlatform platform)
    {
        persistentDataPath = dataPath;
        packagedDataPath = packagedPath;
        Platform = platform;
        TargetFrameRate = -1;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        IsFocused = true;
        IsPaused = false;
        QuitRequested = false;
        ExitCode = 0;
        Quitting = null;
    }
}
