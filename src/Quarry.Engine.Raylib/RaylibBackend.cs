/*
 * Runs the Raylib window the engine draws in: opens it, polls its state, frames the drawing, reads
 * its pixels and closes it. Open must succeed first, since it sets the flag that the size, input,
 * clipboard and ReadFrame members test before they call Raylib. Drawing belongs between BeginFrame
 * and EndFrame, and EndFrame takes a requested screenshot before it ends the frame. The renderer
 * is created on first use and must be released before the window closes.
 */
using Quarry.Engine.Hosting;
using Quarry.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarry.Engine.Raylib;

/// <summary>A real window drawn with OpenGL through Raylib.</summary>
public sealed class RaylibBackend : IPlatformBackend, Rendering.IRenderBackendSource
{
    private bool open;
    /// <summary>
    /// The state at the last poll, from which PollEvents finds changes. A window that starts
    /// focused and not minimised reports neither at the first poll.
    /// </summary>
    private bool lastFocused = true;
    private bool lastMinimised;

    private readonly RaylibInput input = new();
    private RaylibRenderer? renderer;

    public string Name => "raylib";

    public InputSystem.IInputSource? InputSource => open ? input : null;

    /// <summary>
    /// Can be asked for before the window is open, because constructing the renderer makes no
    /// graphics calls; its GPU objects come with the first drawing.
    /// </summary>
    public Rendering.IRenderBackend Renderer => renderer ??= new RaylibRenderer();

    public bool HasWindow => true;

    public int ScreenWidth => open ? RL.GetScreenWidth() : 0;

    public int ScreenHeight => open ? RL.GetScreenHeight() : 0;

    public void Open(HostOptions options)
    {
        // Without a display raylib's window set-up goes on after GLFW fails and crashes the process;
        // refuse first with a message that says what is missing.
        X11Display? probe = null;
        if (OperatingSystem.IsLinux())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                // With WAYLAND_DISPLAY set there is no X display to probe, so the window set-up
                // goes ahead and the readiness check below catches a failure.
                if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                    throw new DisplayUnavailableException("DISPLAY is not set");
            }
            else if (!X11Display.TryConnect(out probe))
                throw new DisplayUnavailableException($"the X display '{display}' cannot be opened");
        }
        // The probe may be null here, which using accepts; otherwise its connection closes only
        // after InitWindow has returned.
        using (probe)
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            // Raylib reads these flags while creating the window, so they have to be set before
            // InitWindow.
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            RL.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available? Under Xvfb set DISPLAY).");
        // Escape belongs to the game, not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        InputSystem.Input.TouchSupported = false;
        open = true;
        SystemInfo.GraphicsDeviceName = "OpenGL (Raylib)";
        SetGraphicsFacts();
        Log.Info($"Window opened: {options.Width}x{options.Height}");
    }

    /// <summary>The system clipboard through the window; "" before the window is open.</summary>
    public string ClipboardText
    {
        get => open ? RL.GetClipboardText_() ?? "" : "";
        set
        {
            if (open)
                RL.SetClipboardText(value ?? "");
        }
    }

    public Rendering.Texture2D? ReadFrame()
    {
        if (!open)
            return null;
        // What is batched is not on the back buffer yet.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
                return null;
            // LoadImageFromScreen gives RGBA rows from the top, as Texture2D keeps them.
            var frame = new Rendering.Texture2D(image.Width, image.Height, "Screenshot");
            unsafe
            {
                // The pixels are copied because the image's own memory is freed in the finally
                // block. The length comes from the frame, which has to match the image's four
                // bytes per pixel.
                new ReadOnlySpan<byte>(image.Data, frame.Pixels.Length).CopyTo(frame.Pixels);
            }
            frame.Apply();
            return frame;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public PlatformEvents PollEvents()
    {
        bool close = RL.WindowShouldClose();
        bool focused = RL.IsWindowFocused();
        bool minimised = RL.IsWindowMinimized();
        // Null stands for "no change": polls that see focus as true, false, false report null,
        // false, null.
        bool? focusChange = focused != lastFocused ? focused : null;
        bool? minChange = minimised != lastMinimised ? minimised : null;
        lastFocused = focused;
        lastMinimised = minimised;
        // The window can be resized by the user, so the engine's screen size is refreshed at each
        // poll.
        Screen.Width = RL.GetScreenWidth();
        Screen.Height = RL.GetScreenHeight();
        return new PlatformEvents(close, focusChange, minChange);
    }

    public void BeginFrame(Color clearColor)
    {
        RL.BeginDrawing();
        RL.ClearBackground(ToRaylib(clearColor));
    }

    public void EndFrame(string? screenshotPath)
    {
        if (screenshotPath is not null)
            WriteScreenshot(screenshotPath);
        RL.EndDrawing();
    }

    public void Dispose()
    {
        if (!open)
            return;
        // Clearing the flag first makes a second Dispose do nothing. The renderer goes before the
        // window because its textures and shader belong to the graphics context that CloseWindow
        // destroys.
        open = false;
        renderer?.Dispose();
        renderer = null;
        RL.CloseWindow();
    }

    /// <summary>
    /// Clamping comes before the cast so that channels outside 0 to 1 do not wrap round in a byte:
    /// 0.5 gives 128, and 1.2 gives 306, held at 255.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static void SetGraphicsFacts()
    {
        SystemInfo.GraphicsDeviceType = GraphicsDeviceType.OpenGLCore;
        SystemInfo.GraphicsDeviceVersion = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => "OpenGL 1.1",
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            var other => "OpenGL " + other,
        };
        // OpenGL has no portable query for the memory of the device.
        SystemInfo.GraphicsMemorySize = 0;
    }

    private static void WriteScreenshot(string path)
    {
        // Read the back buffer before the swap; TakeScreenshot would drop the directory of the path.
        Rlgl.DrawRenderBatchActive();
        // An absolute path always yields a folder to create for a bare file name too, namely the
        // current directory.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        try
        {
            // A failed export is only logged, so a bad screenshot path does not stop the frame.
            if (!RL.ExportImage(image, full))
                Log.Error($"Screenshot could not be written to '{full}'.");
            else
                Log.Info($"Screenshot written: {full}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
