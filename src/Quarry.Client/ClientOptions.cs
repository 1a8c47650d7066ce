using Quarry.Engine;

namespace Quarry.Client;

/// <summary>The options every client run understands.</summary>
public sealed record ClientOptions
{
    public bool Headless { get; init; }

    public int Frames { get; init; }

    public double? FixedDelta { get; init; }

    public string? Screenshot { get; init; }

    public string? DataDir { get; init; }

    public bool ResetData { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public NetworkReachability Network { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public string? Scene { get; init; }

    /// <summary>Width of the window (or of the headless screen) in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;

    /// <summary>Height of the window (or of the headless screen) in pixels.</summary>
    public int WindowHeight { get; init; } = 720;

    public string? LogFile { get; init; }

    /// <summary>Start the dev servers on loopback inside the client (off with --no-dev-servers).</summary>
    public bool DevServers { get; init; } = true;

    /// <summary>The game server's "host:port" for the scripts instead of the build configuration's (with --no-dev-servers).</summary>
    public string? GameServer { get; init; }

    /// <summary>The object-storage server's "host:port" instead of the build configuration's (with --no-dev-servers).</summary>
    public string? StorageServer { get; init; }

    /// <summary>An identity emulator's "host:port" to sign in against instead of the build configuration's service.</summary>
    public string? IdentityServer { get; init; }

    /// <summary>The API key sent to an identity emulator, which takes any key but none.</summary>
    public const string EmulatorApiKey = "emulator-placeholder-key";

    /// <summary>The command line as given, to repeat in advice (how to run the same under Xvfb).</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>Restart the game this many frames after the scripts' Main runs (none: never).</summary>
    public int? RestartAfter { get; init; }

    /// <summary>How many restarts <see cref="RestartAfter"/> makes.</summary>
    public int Restarts { get; init; } = 1;

    /// <summary>Show the engine log over the game from the start (a <see cref="Quarry.Framework.ScreenLogger"/>).</summary>
    public bool ScreenLogger { get; init; }

    /// <summary>Checks the restart options; <paramref name="restartsGiven"/> says whether --restarts was on the command line.</summary>
    public void CheckRestarts(bool restartsGiven)
    {
        if (RestartAfter is < 0)
            throw new ArgumentException($"--restart-after: {RestartAfter} is not a number of frames (0 or more).");
        if (Restarts < 0)
            throw new ArgumentException($"--restarts: {Restarts} is not a number of restarts (0 or more).");
        if (restartsGiven && RestartAfter is null)
            throw new ArgumentException("--restarts needs --restart-after.");
    }

    /// <summary>The per-user folder of the emulated device when no --data-dir is given; kept between runs.</summary>
    public string EffectiveDataDir => DataDir ?? Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Quarry",
        "device-" + Platform.ToString().ToLowerInvariant());

    public static RuntimePlatform ParsePlatform(string text) => text.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        "windows" => RuntimePlatform.WindowsPlayer,
        "desktop" => RuntimePlatform.LinuxPlayer,
        _ => throw new ArgumentException($"Unknown platform '{text}': use android, ios, windows or desktop."),
    };

    /// <summary>Checks a "host:port" text: a host and a port from 1 to 65535; <paramref name="what"/> names it in the error.</summary>
    public static string ParseHostPort(string text, string what = "Game server")
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new ArgumentException($"{what} '{text}' is not host:port.");
        return text;
    }

    /// <summary>Reads a "WxH" size such as "1280x576": two whole numbers from 1 to 16384.</summary>
    public static (int Width, int Height) ParseWindowSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && Dimension(parts[0]) is { } w && Dimension(parts[1]) is { } h)
            return (w, h);
        throw new ArgumentException($"Window size '{text}' is not WxH (for example 1280x720).");

        static int? Dimension(string part) =>
            int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 16384 ? n : null;
    }

    public static NetworkReachability ParseNetwork(string text) => text.ToLowerInvariant() switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => throw new ArgumentException($"Unknown network '{text}': use none, carrier or lan."),
    };
}
