using System.Globalization;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Process-wide clocks, modes, publish codes, hosts, URLs and object-storage credentials.</summary>
[LuaExport]
public class EngineGlobal : MonoSingleton<EngineGlobal>
{
    /// <summary>Where the Lua scripts come from.</summary>
    [LuaExport]
    public enum LuaMode
    {
        ContentMode = 0,
        ResourceMode = 1,
        PackMode = 3,
    }

    public static float TimeDelta;
    public static float FixedTime;
    public static int FixedTimeInt;
    public static float FixedDeltaTime;
    public static int FixedDeltaTimeInt;
    public static float Time;
    public static bool OnlineMode;
    public static int MaxActionPoint;
    public static bool Obfuscation;
    public static long ServerTime;
    public static int tmpRealtimeSinceStartup;
    public static bool LuaError;
    public static int platform = (int)RuntimePlatform.Android;
    public static int PublishCode1;
    public static int PublishCode2;
    public static int PublishCode3;
    public static int PublishCode4;
    public static int PublishCode5;
    public static int PublishCode6;
    public static string? origin_resHost;
    public static string? resHost;
    public static string? resUrl;
    public static string? cfgUrl;
    public static string? loginUrl;
    public static string? origin_secretId;
    public static string? secretId;
    public static string? origin_secretKey;
    public static string? secretKey;
    public static int FrameRate = 60;

    /// <summary>The build configuration's probe hosts for the hot update's network check, or none.</summary>
    public static string[]? pingHosts;

    /// <summary>The game server's "host:port" that the scripts connect to: <see cref="devGameHost"/>, else the build configuration's.</summary>
    public static string? gameHost;

    /// <summary>
    /// Set by a development client to the game server it started or was told to use; wins over the build
    /// configuration, so that a server that had to take another port is still the one the scripts reach.
    /// </summary>
    public static string? devGameHost;

    /// <summary>
    /// Set by a development client to the object-storage server it started or was told to use; wins over the
    /// build configuration's host for <see cref="origin_resHost"/> and <see cref="resHost"/>.
    /// </summary>
    public static string? devResHost;

    /// <summary>The identity service's endpoint (see <see cref="GameMain.Config.identityEndpoint"/>): <see cref="devIdentityEndpoint"/>, else the build configuration's.</summary>
    public static string? identityEndpoint;

    /// <summary>The identity service's API key: <see cref="devIdentityApiKey"/>, else the build configuration's.</summary>
    public static string? identityApiKey;

    /// <summary>Set by a development client pointed at an identity emulator; wins over the build configuration.</summary>
    public static string? devIdentityEndpoint;

    /// <summary>The API key that goes with <see cref="devIdentityEndpoint"/>.</summary>
    public static string? devIdentityApiKey;

    /// <summary>True on the phones: assets come from bundles with a manifest and the hot update runs.</summary>
    public static bool BundleMode => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>PackMode on the phones, ContentMode elsewhere.</summary>
    public static LuaMode luaMode => BundleMode ? LuaMode.PackMode : LuaMode.ContentMode;

    /// <summary>Name of the platform in <see cref="platform"/> (not the running one): "Windows", "Android", "iOS" or "unkown".</summary>
    public static string GetPlatformName() => platform switch
    {
        2 => "Windows",
        11 => "Android",
        8 => "iOS",
        _ => "unkown",
    };

    /// <summary>The fixed-step clock in milliseconds carried forward to the first step strictly after the frame time.</summary>
    public static int GetCurrentFixedTimeInt()
    {
        // With no step yet (before GameStart) no step lies after the frame time; nor when that time is not a number.
        if (!(FixedDeltaTime > 0f) || !float.IsFinite(Time))
            return FixedTimeInt;
        // The smallest n with FixedTime + FixedDeltaTime × n > Time, in single precision. The sum grows with n,
        // so it is found by halving: stepping n by one takes a turn per step, which a tiny step makes endless.
        if (StepIsAfter(0))
            return FixedTimeInt;
        long high = 1;
        while (!StepIsAfter(high))
        {
            if (high > int.MaxValue)
                return FixedTimeInt; // no step within reach of a 32-bit count
            high *= 2;
        }

        long low = high / 2;
        while (high - low > 1)
        {
            var middle = low + (high - low) / 2;
            if (StepIsAfter(middle))
                high = middle;
            else
                low = middle;
        }
        return high > int.MaxValue ? FixedTimeInt : FixedTimeInt + (int)high * FixedDeltaTimeInt;
    }

    private static bool StepIsAfter(long n) => FixedTime + FixedDeltaTime * (float)n > Time;

    /// <summary>Sets the server clock (milliseconds); it then advances with real time each frame.</summary>
    public static void SetServerTime(long time)
    {
        ServerTime = time;
        tmpRealtimeSinceStartup = RealtimeMilliseconds();
    }

    public bool LoadConfig() => true;

    protected override void Update()
    {
        if (tmpRealtimeSinceStartup > 0)
        {
            int now = RealtimeMilliseconds();
            ServerTime += now - tmpRealtimeSinceStartup;
            tmpRealtimeSinceStartup = now;
        }
    }

    /// <summary>Fills the publish codes, hosts, URLs and credentials from the build configuration.</summary>
    public static void ApplyConfig(GameMain.Config config, string channelNumber)
    {
        PublishCode1 = config.version1;
        PublishCode2 = config.version2;
        PublishCode3 = config.version3;
        PublishCode4 = config.version4;
        PublishCode6 = config.resVer2;
        PublishCode5 = int.TryParse(channelNumber, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var channel) ? channel : 0;
        origin_resHost = devResHost ?? config.resHost;
        resHost = origin_resHost;
        resUrl = FormatTemplate(config.resUrl);
        cfgUrl = FormatTemplate(config.cfgUrl);
        loginUrl = config.loginUrl;
        origin_secretId = config.secretId;
        secretId = origin_secretId;
        origin_secretKey = config.secretKey;
        secretKey = origin_secretKey;
        gameHost = devGameHost ?? config.gameHost;
        pingHosts = config.pingHosts;
        identityEndpoint = devIdentityEndpoint ?? config.identityEndpoint;
        identityApiKey = devIdentityApiKey ?? config.identityApiKey;
    }

    // An absent template stays absent instead of failing the whole start-up.
    private static string? FormatTemplate(string? template) =>
        template is null ? null : string.Format(CultureInfo.InvariantCulture, template, PublishCode5.ToString(CultureInfo.InvariantCulture), GetPlatformName());

    /// <summary>Back to the values of a fresh process (tests start from here).</summary>
    internal static void ResetStatics()
    {
        TimeDelta = FixedTime = FixedDeltaTime = Time = 0f;
        FixedTimeInt = FixedDeltaTimeInt = MaxActionPoint = tmpRealtimeSinceStartup = 0;
        OnlineMode = Obfuscation = LuaError = false;
        ServerTime = 0;
        platform = (int)RuntimePlatform.Android;
        PublishCode1 = PublishCode2 = PublishCode3 = PublishCode4 = PublishCode5 = PublishCode6 = 0;
        origin_resHost = resHost = resUrl = cfgUrl = loginUrl = origin_secretId = secretId = origin_secretKey = secretKey = null;
        gameHost = devGameHost = devResHost = null;
        pingHosts = null;
        identityEndpoint = identityApiKey = devIdentityEndpoint = devIdentityApiKey = null;
        FrameRate = 60;
        // The file log is process-wide too: records of an earlier test must not reach the next one's log.
        KFileLogger.Instance.ResetForTests();
        // Unpacking sets it for the rest of the process.
        AssetLoader.UseResourceOnly = false;
    }

    private static int RealtimeMilliseconds() => (int)(Quarry.Engine.Time.RealtimeSinceStartup * 1000f);
}
