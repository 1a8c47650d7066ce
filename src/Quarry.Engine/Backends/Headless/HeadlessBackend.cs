using Quarry.Engine.Hosting;
using Quarry.Engine.Logging;

namespace Quarry.Engine.Backends.Headless;

/// <summary>No window and no pixels; events come only from what a test injects.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<PlatformEvents> injected = new();
    private bool warnedScreenshot;
    private string clipboard = "";

    public string Name => "headless";

    /// <summary>Input a test queues for the next frame.</summary>
    public InputSystem.InjectedInput Input { get; } = new();

    public InputSystem.IInputSource? InputSource => Input;

    public bool HasWindow => false;

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Kept in memory: there is no system clipboard without a window.</summary>
    public string ClipboardText
    {
        get => clipboard;
        set => clipboard = value ?? "";
    }

    public void Open(HostOptions options)
    {
        ScreenWidth = options.Width;
        ScreenHeight = options.Height;
    }

    /// <summary>Queues window events for the next frame.</summary>
    public void Inject(PlatformEvents events) => injected.Enqueue(events);

    public PlatformEvents PollEvents()
    {
        if (injected.Count == 0)
            return default;
        // Merge everything queued since the last frame; later values win.
        bool close = false;
        bool? focus = null, min = null;
        while (injected.TryDequeue(out var e))
        {
            close |= e.CloseRequested;
            focus = e.Focused ?? focus;
            min = e.Minimised ?? min;
        }

        return new PlatformEvents(close, focus, min);
    }

    public void BeginFrame(Color clearColor)
    {
    }

    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath is not null && !warnedScreenshot)
        {
            warnedScreenshot = true;
            Log.Warning($"Screenshot '{screenshotPath}' not written: the headless host draws no pixels (run with a window).");
        }
    }

    public Rendering.Texture2D? ReadFrame()
    {
        Log.Warning("Frame read-back: the headless host draws no pixels; there is no frame to read (run with a window).");
        return null;
    }

    public void Dispose()
    {
    }
}
