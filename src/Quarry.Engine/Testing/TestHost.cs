using Quarry.Engine.Backends.Headless;
using Quarry.Engine.Hosting;
using Quarry.Engine.Timing;

namespace Quarry.Engine.Testing;

/// <summary>
/// A headless host for tests: a manual clock advanced by <see cref="Delta"/> per frame, a temporary data
/// directory removed on dispose, injected window events, a screen of a chosen size and a capture of the log.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly HeadlessBackend backend = new();
    private readonly bool ownsData;

    public TestHost(double delta = 1.0 / 60.0, string? packagedDataDirectory = null, RuntimePlatform platform = RuntimePlatform.Android, string? dataDirectory = null,
        int screenWidth = 1280, int screenHeight = 720)
    {
        Delta = delta;
        ownsData = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "quarry-test-" + Guid.NewGuid().ToString("N"));
        PackagedDataDirectory = packagedDataDirectory ?? Path.Combine(DataDirectory, "_packaged");
        Directory.CreateDirectory(PackagedDataDirectory);
        Logs = new LogCapture();
        Host = new GameHost(
            new HostOptions { DataDirectory = DataDirectory, PackagedDataDirectory = PackagedDataDirectory, Platform = platform, Width = screenWidth, Height = screenHeight },
            backend,
            Clock);
    }

    public GameHost Host { get; }

    public ManualClock Clock { get; } = new();

    /// <summary>Seconds each frame advances.</summary>
    public double Delta { get; set; }

    public string DataDirectory { get; }

    public string PackagedDataDirectory { get; }

    public LogCapture Logs { get; }

    /// <summary>Pointer, touch and key input delivered at the start of the next frame.</summary>
    public InputSystem.InjectedInput Input => backend.Input;

    /// <summary>
    /// Resizes the emulated screen, as a window resize or a rotated phone would; canvases follow when the
    /// next frame is drawn. A size of 0 stands for a minimised window.
    /// </summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>Runs <paramref name="frames"/> frames; real time advances with game time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(Delta);
            Host.RunFrame(Delta);
        }
    }

    /// <summary>Steps with the given delta for one frame.</summary>
    public void StepBy(double delta)
    {
        Clock.Advance(delta);
        Host.RunFrame(delta);
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds. Other threads may be working, so it also waits in real
    /// time; it gives up after <paramref name="timeoutSeconds"/> of real time, naming what it waited for.
    /// </summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"Gave up after {timeoutSeconds} s waiting for {what}.");
            Step();
            if (!condition())
                Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Waits in real time, without stepping, until the engine's work on other threads (web requests, bundle
    /// file reads) has handed its results to the main thread: the next frame then sees them, as a frame of a
    /// real game sees local work that took less than a frame. Gives up after <paramref name="timeoutSeconds"/>,
    /// naming what it waited for.
    /// </summary>
    public void WaitForWorkers(double timeoutSeconds, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (MainThread.WorkingCount > 0)
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"Gave up after {timeoutSeconds} s waiting for the engine's workers ({what}).");
            Thread.Sleep(1);
        }
    }

    /// <summary>Delivers a focus change on the next frame.</summary>
    public void InjectFocus(bool focused) => backend.Inject(new PlatformEvents(false, focused, null));

    /// <summary>Delivers a minimise (pause) or restore on the next frame.</summary>
    public void InjectPause(bool paused) => backend.Inject(new PlatformEvents(false, null, paused));

    /// <summary>Delivers a window close request on the next frame.</summary>
    public void InjectClose() => backend.Inject(new PlatformEvents(true, null, null));

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        // A test that made the disk run out gives it back with its host.
        DataFiles.Replace(null);
        if (ownsData)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A file still open elsewhere; the temp directory is cleaned up by the system later.
            }
        }
    }
}
