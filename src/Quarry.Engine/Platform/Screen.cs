namespace Quarry.Engine;

/// <summary>The screen (the window on the desktop).</summary>
public static class Screen
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the screen from ever dimming.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/> that leaves dimming to the system.</summary>
    public const int SystemSetting = -2;

    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/>/<see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    internal static void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        SleepTimeout = SystemSetting;
    }
}
