using Quarry.Engine.Logging;
using Quarry.Engine.Timing;

namespace Quarry.Engine.Hosting;

/// <summary>
/// Owns the frame loop. Each frame: window events, main-thread queue, scene operations, Start, fixed steps
/// (FixedUpdate, fixed-step coroutines), Update, coroutines, LateUpdate, destructions, drawing,
/// end-of-frame coroutines. An exception in any callback is logged and the loop goes on.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly IPlatformBackend backend;
    private readonly IClock clock;
    private readonly World world = new();
    // Made once: a lambda over `world` here would allocate a delegate every frame.
    private readonly Action<Exception> reportQueued;
    // Made once as well: the frame read-back handed to the end-of-frame captures.
    private readonly Func<Rendering.Texture2D?> readFrame;
    private double lastFrameAt;
    private bool minimised;
    private bool disposed;

    /// <param name="options">Window, data directories, platform and frame settings.</param>
    /// <param name="backend">The window (or none) that events, input and pixels come from.</param>
    /// <param name="clock">Real time by default; tests pass a manual clock.</param>
    /// <param name="audio">The sound device; none runs the null device, and so does one that cannot open (with a warning).</param>
    public GameHost(HostOptions options, IPlatformBackend backend, IClock? clock = null, Audio.IAudioDevice? audio = null)
    {
        Options = options;
        this.backend = backend;
        this.clock = clock ?? new StopwatchClock();
        reportQueued = e => world.ReportException(e, null);
        readFrame = backend.ReadFrame;
        if (World.HasCurrent)
            throw new InvalidOperationException("Another engine host is running; dispose it first.");

        Directory.CreateDirectory(options.DataDirectory);
        World.MakeCurrent(world);
        MainThread.BindToCurrentThread();
        MainThread.Clear();
        Time.Reset(this.clock);
        Application.Reset(Path.GetFullPath(options.DataDirectory), Path.GetFullPath(options.PackagedDataDirectory), options.Platform);
        Application.InternetReachability = options.Reachability;
        SceneManager.Reset();
        Resources.Reset();
        AssetBundle.Reset();
        StoredSettings.Reset();
        SystemInfo.Reset();
        InputSystem.Input.State = new InputSystem.InputState();
        try
        {
            backend.Open(options);
        }
        catch
        {
            // A host that never opened must not block the next one.
            World.MakeCurrent(null);
            throw;
        }
        Screen.Reset(backend.ScreenWidth, backend.ScreenHeight);
        Clipboard.Attach(backend);
        Rendering.ScreenCapture.Reset();
        Audio.AudioOutput.Open(audio);
        lastFrameAt = this.clock.Now;
    }

    public HostOptions Options { get; }

    public IPlatformBackend Backend => backend;

    /// <summary>Colour the frame is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = new(0.11f, 0.12f, 0.16f, 1f);

    /// <summary>True after a quit or a window close, once the quit sequence ran.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Behaviours currently receiving Update (for diagnostics and benchmarks).</summary>
    public int UpdateCount => world.Updates.Count;

    /// <summary>Runs in real time (or stepped by FixedDelta) until quit, window close or the frame limit; returns the exit code.</summary>
    public int Run()
    {
        int frames = 0;
        while (!HasQuit)
        {
            double delta;
            if (Options.FixedDelta is { } fixedDelta)
            {
                delta = fixedDelta;
            }
            else
            {
                Pace();
                var now = clock.Now;
                delta = now - lastFrameAt;
                lastFrameAt = now;
            }

            frames++;
            bool last = Options.Frames > 0 && frames >= Options.Frames;
            RunFrame(delta, last ? Options.ScreenshotPath : null);
            if (last && !HasQuit)
                Application.Quit(Application.ExitCode);
            if (Application.QuitRequested && !HasQuit)
                RunQuit();
        }

        return Application.ExitCode;
    }

    /// <summary>Runs one frame that advances time by <paramref name="delta"/> seconds.</summary>
    public void RunFrame(double delta, string? screenshotPath = null)
    {
        if (HasQuit)
            throw new InvalidOperationException("The host has quit.");
        if (delta < 0 || double.IsNaN(delta))
            delta = 0;

        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)delta;
        Time.UnscaledTimeDouble += delta;
        var scaled = Math.Min(delta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = (float)scaled;
        Time.GameTimeDouble += scaled;

        HandleEvents(backend.PollEvents());
        InputSystem.Input.State.BeginFrame(backend.InputSource, (float)Time.UnscaledTimeDouble);
        MainThread.Drain(reportQueued);
        SceneManager.ProcessOperations();
        world.RunPendingStarts();
        RunFixedSteps();
        world.RunPendingStarts();
        world.Updates.ForEach(world, static b => b.CallUpdate());
        world.Coroutines.RunFramePhase();
        world.RunPendingStarts();
        world.LateUpdates.ForEach(world, static b => b.CallLateUpdate());
        world.ProcessDestroys();
        // Sound runs on real time: a slowed or paused game clock does not stretch the clips.
        Audio.AudioOutput.Update(delta);

        backend.BeginFrame(ClearColor);
        try
        {
            Rendering.FrameRenderer.Render((backend as Rendering.IRenderBackendSource)?.Renderer);
        }
        catch (Exception e)
        {
            world.ReportException(e, null);
        }

        world.Coroutines.RunEndOfFramePhase();
        Rendering.ScreenCapture.Deliver(readFrame, reportQueued);
        backend.EndFrame(screenshotPath);
    }

    /// <summary>Delivers a focus change to every behaviour (also used by tests).</summary>
    public void SetFocus(bool focused)
    {
        if (Application.IsFocused == focused)
            return;
        Application.IsFocused = focused;
        world.ForEachApplicationListener(b => b.CallFocus(focused));
    }

    /// <summary>Delivers a pause change to every behaviour (also used by tests).</summary>
    public void SetPaused(bool paused)
    {
        if (Application.IsPaused == paused)
            return;
        Application.IsPaused = paused;
        world.ForEachApplicationListener(b => b.CallPause(paused));
    }

    /// <summary>Runs the quit sequence: OnApplicationQuit, Quitting, settings saved, objects destroyed.</summary>
    public void RunQuit()
    {
        if (HasQuit)
            return;
        HasQuit = true;
        world.ForEachApplicationListener(static b => b.CallQuit());
        try
        {
            Application.RaiseQuitting();
        }
        catch (Exception e)
        {
            world.ReportException(e, null);
        }

        try
        {
            StoredSettings.SaveIfChanged();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings could not be saved to '{StoredSettings.FilePath}': {e.Message}");
        }

        world.DestroyAll();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (!HasQuit)
            RunQuit();
        Audio.AudioOutput.Close();
        backend.Dispose();
        Clipboard.Attach(null);
        Rendering.ScreenCapture.Reset();
        World.MakeCurrent(null);
        MainThread.Clear();
    }

    private void RunFixedSteps()
    {
        // Same deltas give the same steps: the tolerance absorbs the rounding of summed decimal deltas.
        var step = (double)Time.FixedDeltaTime;
        while (Time.FixedTimeDouble + step <= Time.GameTimeDouble + 1e-9)
        {
            Time.FixedTimeDouble += step;
            Time.InFixedStep = true;
            var savedDelta = Time.DeltaTime;
            Time.DeltaTime = (float)step;
            try
            {
                world.FixedUpdates.ForEach(world, static b => b.CallFixedUpdate());
                world.Coroutines.RunFixedPhase();
            }
            finally
            {
                Time.InFixedStep = false;
                Time.DeltaTime = savedDelta;
            }
        }
    }

    private void HandleEvents(PlatformEvents events)
    {
        if (events.Focused is { } focused)
            SetFocus(focused);
        if (events.Minimised is { } min && min != minimised)
        {
            minimised = min;
            SetPaused(min);
        }

        if (events.CloseRequested)
            Application.Quit(Application.ExitCode);
    }

    private void Pace()
    {
        var rate = Application.TargetFrameRate;
        if (rate <= 0)
            return;
        var frameLength = 1.0 / rate;
        var due = lastFrameAt + frameLength;
        var wait = due - clock.Now;
        if (wait > 0.002)
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (clock.Now < due)
            Thread.SpinWait(50);
    }
}
