namespace Quarry.Engine.Hosting;

/// <summary>How a host runs: window or headless, pacing, data directories and the emulated device.</summary>
public sealed record HostOptions
{
    public string Title { get; init; } = "Quarry";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Quit after this many frames; 0 runs until quit or close.</summary>
    public int Frames { get; init; }

    /// <summary>Step each frame by this many seconds instead of real time (and without pacing).</summary>
    public double? FixedDelta { get; init; }

    /// <summary>PNG of the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    public required string DataDirectory { get; init; }

    public required string PackagedDataDirectory { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public Color ClearColor { get; init; } = new(0.11f, 0.12f, 0.16f, 1f);
}
