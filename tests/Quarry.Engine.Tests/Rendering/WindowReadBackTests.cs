/*
 * Runs the real window backend on a private X display and checks what comes back from it: the
 * finished frame's pixels, the clipboard and the graphics device facts. Each test points DISPLAY
 * at its own Xvfb before creating the host, because the window opens during host construction. The
 * host is disposed inside the test, so the window is gone before Dispose restores DISPLAY and
 * stops the server.
 */
using Quarry.Engine.Hosting;
using Quarry.Engine.Raylib;
using Quarry.Engine.Rendering;
using Quarry.Engine.Timing;
using Quarry.Tests.Shared;

namespace Quarry.Engine.Tests.Rendering;

/// <summary>The window backend's frame read-back, clipboard and graphics facts under Xvfb.</summary>
public sealed class WindowReadBackTests : IDisposable
{
    private readonly XvfbDisplay display = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-readback-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read while the test object is built, before a test changes DISPLAY, so Dispose can put the
    /// earlier value back, including an unset one.
    /// </summary>
    private readonly string? savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    public void Dispose()
    {
        ProcessDisplay.Set(savedDisplay);
        display.Dispose();
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
    }

    [Fact]
    public void The_frame_reads_back_at_its_end_with_the_window_s_size_and_the_overlay_drawn_on_it()
    {
        ProcessDisplay.Set(display.Display);
        using var host = new GameHost(new HostOptions { DataDirectory = dir, PackagedDataDirectory = dir, Width = 320, Height = 240 }, new RaylibBackend(), new ManualClock());
        host.ClearColor = new Color(0, 0, 1, 1);
        // A red square drawn in the overlay pass at GUI pixels (10..50, 20..60), y down from the top.
        void Draw()
        {
            // The overlay pass also runs for input events; drawing belongs to the repaint alone.
            if (Gui.CurrentEvent.Type != GuiEventType.Repaint)
                return;
            Gui.Color = new Color(1, 0, 0, 1);
            Gui.DrawTexture(new Rect(10, 20, 40, 40), null);
        }

        FrameRenderer.OverlayPass += Draw;
        try
        {
            Texture2D? frame = null;
            // The callback only stores the texture. It is called within RunFrame, so the frame can
            // be checked straight after.
            ScreenCapture.CaptureAtEndOfFrame(t => frame = t);
            host.RunFrame(1 / 60.0);
            Assert.NotNull(frame);
            Assert.Equal((320, 240), (frame!.Width, frame.Height));
            // Rows from the top: the square sits near the top-left corner.
            Assert.Equal(new Color(1, 0, 0, 1), frame.GetPixel(30, 40));
            // If the rows came back upside down, the square would fill y 180..220 and this pixel
            // would be red. The next one lies to the right of the square.
            Assert.Equal(new Color(0, 0, 1, 1), frame.GetPixel(30, 200));
            Assert.Equal(new Color(0, 0, 1, 1), frame.GetPixel(200, 40));
        }
        finally
        {
            // The event is static, so a handler left on it would draw into frames of later tests.
            FrameRenderer.OverlayPass -= Draw;
        }
    }

    [Fact]
    public void The_window_s_clipboard_and_graphics_facts_are_the_window_s_own()
    {
        ProcessDisplay.Set(display.Display);
        // The block closes the window host before the headless one starts, so the facts read
        // afterwards can only come from the new host.
        using (var host = new GameHost(new HostOptions { DataDirectory = dir, PackagedDataDirectory = dir, Width = 320, Height = 240 }, new RaylibBackend(), new ManualClock()))
        {
            Clipboard.Text = "剪贴板 text";
            Assert.Equal("剪贴板 text", Clipboard.Text);
            Assert.Equal(GraphicsDeviceType.OpenGLCore, SystemInfo.GraphicsDeviceType);
            Assert.StartsWith("OpenGL ", SystemInfo.GraphicsDeviceVersion, StringComparison.Ordinal);
            Assert.Equal(0, SystemInfo.GraphicsMemorySize);
        }

        // The next host states its own device.
        using var headless = new Testing.TestHost();
        Assert.Equal((GraphicsDeviceType.Null, "Null", "Headless"), (SystemInfo.GraphicsDeviceType, SystemInfo.GraphicsDeviceVersion, SystemInfo.GraphicsDeviceName));
    }
}
