namespace Quarry.Engine;

/// <summary>The engine's clocks for the current frame. Written by the host, read by everyone.</summary>
public static class Time
{
    internal static double GameTimeDouble;
    internal static double UnscaledTimeDouble;
    internal static double FixedTimeDouble;
    internal static double FixedUnscaledTimeDouble;
    internal static bool InFixedStep;
    internal static Timing.IClock Clock = new Timing.StopwatchClock();

    private static float fixedDeltaTime = 0.02f;
    private static float timeScale = 1f;

    /// <summary>Scaled seconds since the last frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled seconds since the last frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time in seconds at the start of this frame (the fixed time inside FixedUpdate).</summary>
    public static float GameTime => (float)(InFixedStep ? FixedTimeDouble : GameTimeDouble);

    /// <summary>Game time in seconds as a double, for clocks that must not lose precision.</summary>
    public static double GameTimeAsDouble => InFixedStep ? FixedTimeDouble : GameTimeDouble;

    /// <summary>Unscaled seconds since the host started.</summary>
    public static float UnscaledTime => (float)UnscaledTimeDouble;

    /// <summary>Time of the latest fixed step in seconds.</summary>
    public static float FixedTime => (float)FixedTimeDouble;

    /// <summary>Fixed time as a double (before any rounding a caller applies).</summary>
    public static double FixedTimeAsDouble => FixedTimeDouble;

    /// <summary>The shortest fixed step; a frame then runs at most <see cref="MaximumDeltaTime"/> / this many steps.</summary>
    public const float MinimumFixedDeltaTime = 0.0001f;

    /// <summary>Seconds per fixed step; must be greater than zero, and a shorter one than <see cref="MinimumFixedDeltaTime"/> is raised to it.</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed time step must be greater than zero.");
            fixedDeltaTime = MathF.Max(value, MinimumFixedDeltaTime);
        }
    }

    /// <summary>Largest scaled delta one frame may advance game time by.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Real seconds since the host started, read from the host's clock when asked.</summary>
    public static float RealtimeSinceStartup => (float)Clock.Now;

    public static double RealtimeSinceStartupAsDouble => Clock.Now;

    /// <summary>Frames begun since the host started (the first frame is 1).</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Scale applied to game time; 0 pauses it.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            timeScale = value;
        }
    }

    public static bool InFixedTimeStep => InFixedStep;

    internal static void Reset(Timing.IClock clock)
    {
        Clock = clock;
        GameTimeDouble = UnscaledTimeDouble = FixedTimeDouble = FixedUnscaledTimeDouble = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        FrameCount = 0;
        fixedDeltaTime = 0.02f;
        timeScale = 1f;
        InFixedStep = false;
        MaximumDeltaTime = 1f / 3f;
    }
}
