namespace Quarry.Engine.Hosting;

/// <summary>What the host needs from a platform: a window (or none), events, presenting frames.</summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when frames are drawn to a real window.</summary>
    bool HasWindow { get; }

    void Open(HostOptions options);

    /// <summary>Reads window and input events since the last call.</summary>
    PlatformEvents PollEvents();

    /// <summary>Starts drawing a frame (clears to <paramref name="clearColor"/>).</summary>
    void BeginFrame(Color clearColor);

    /// <summary>Finishes the frame; writes it to <paramref name="screenshotPath"/> first when given.</summary>
    void EndFrame(string? screenshotPath);

    /// <summary>Where the frame's pointer, touch and key input comes from; null for none.</summary>
    InputSystem.IInputSource? InputSource { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The system clipboard's text ("" when it holds none).</summary>
    string ClipboardText { get; set; }

    /// <summary>
    /// Reads back what the frame has drawn so far (call after drawing, before <see cref="EndFrame"/>), rows from
    /// the top; null where there are no pixels.
    /// </summary>
    Rendering.Texture2D? ReadFrame();
}
