/*
 * Draws UI images and meshes through a camera into a small render texture with the real window
 * backend, then compares single pixels read back to the CPU. Each drawing test sets DISPLAY to its
 * own Xvfb, builds a host and scene, runs one frame, calls Render on a disabled camera and reads
 * the texture. The last test covers the opposite case, where no display can be opened and host
 * construction must fail with a usable reason. Dispose restores DISPLAY and removes the server and
 * the data folder.
 */
using System.Numerics;
using Quarry.Engine.Hosting;
using Quarry.Engine.Raylib;
using Quarry.Engine.Rendering;
using Quarry.Engine.Timing;
using Quarry.Engine.UI;
using Quarry.Tests.Shared;

namespace Quarry.Engine.Tests.Rendering;

/// <summary>The window backend drawing into a render texture under Xvfb, read back to the CPU.</summary>
public sealed class WindowRenderTests : IDisposable
{
    private readonly XvfbDisplay display = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captured before a test body runs, since every test here overwrites DISPLAY for the whole
    /// process.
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
    public void Camera_renders_into_a_texture_whose_pixels_read_back_with_grey_and_dark_shading()
    {
        ProcessDisplay.Set(display.Display);
        using var host = new GameHost(new HostOptions { DataDirectory = dir, PackagedDataDirectory = dir, Width = 320, Height = 240 }, new RaylibBackend(), new ManualClock());
        var rt = new RenderTexture(64, 32) { Name = "probe" };
        var camObj = new SceneObject("cam");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1.6f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1, 1);
        cam.TargetTexture = rt;
        // With the camera disabled, the explicit Render call below is what fills the texture.
        cam.Enabled = false;
        var canvasObj = new SceneObject("canvas", typeof(RectTransform));
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        // Left third plain red, middle third red in greys, right third red darkened to 40 %.
        for (var i = 0; i < 3; i++)
        {
            var obj = new SceneObject($"part {i}", typeof(RectTransform));
            var prt = (RectTransform)obj.Transform;
            prt.SetParent(canvasObj.Transform, false);
            // Anchors at thirds of the canvas with a zero size delta make each image fill its
            // third exactly. On 64 pixels the borders fall near x 21.3 and 42.7, so the samples at
            // x 10, 32 and 54 are well inside their own parts.
            prt.AnchorMin = new Vector2(i / 3f, 0);
            prt.AnchorMax = new Vector2((i + 1) / 3f, 1);
            prt.SizeDelta = Vector2.Zero;
            prt.AnchoredPosition = Vector2.Zero;
            var img = obj.AddComponent<Image>();
            img.Color = new Color(1, 0, 0, 1);
            // Set on this image's own material instance; the first image must still come out plain
            // red.
            if (i == 1)
                img.MaterialInstance.SetFloat(Material.ShowGray, 1);
            if (i == 2)
                img.MaterialInstance.SetFloat(Material.Rate, 0.4f);
        }
        host.RunFrame(1 / 60.0);
        cam.Render();
        var pixels = rt.ReadPixels();
        Assert.NotNull(pixels);
        Assert.Equal((64, 32), (pixels!.Width, pixels.Height));

        Assert.Equal(new Color(1, 0, 0, 1), Round(pixels.GetPixel(10, 16)));
        var grey = pixels.GetPixel(32, 16);
        // Pure red turns into its luma weight, 0.299, in all three channels. One decimal of
        // precision leaves room for 8-bit rounding, while the next two checks hold the channels
        // equal to each other more tightly.
        Assert.Equal(0.299f, grey.R, 1);
        Assert.Equal(grey.R, grey.G, 2);
        Assert.Equal(grey.R, grey.B, 2);
        var dark = pixels.GetPixel(54, 16);
        // Full red times the rate 0.4 gives 0.4; green stays at zero, which shows the part was
        // darkened and not greyed.
        Assert.Equal(0.4f, dark.R, 1);
        Assert.Equal(0f, dark.G, 2);
    }

    /// <summary>
    /// The two cases list the same two triangles with their corners in opposite order. Culling of
    /// back faces would leave one of them with the clear colour.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_of_either_winding_draws_through_a_perspective_camera_into_a_texture(bool reversed)
    {
        ProcessDisplay.Set(display.Display);
        using var host = new GameHost(new HostOptions { DataDirectory = dir, PackagedDataDirectory = dir, Width = 320, Height = 240 }, new RaylibBackend(), new ManualClock());
        var rt = new RenderTexture(32, 32) { Name = "mesh probe" };
        var camObj = new SceneObject("cam");
        // Camera and square are both moved to x 5, so the square stays centred only if both
        // positions are applied.
        camObj.Transform.LocalPosition = new Vector3(5, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 30;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        // Cleared to transparent black, so opaque green can come only from the mesh.
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.TargetTexture = rt;
        cam.Enabled = false;
        // A square much larger than the view, so every pixel shows it.
        var obj = new SceneObject("square");
        obj.Transform.Position = new Vector3(5, 0, 0);
        var mesh = new Mesh();
        // At distance 10 a 30 degree view reaches about 2.7 units from its centre (10 x tan 15°),
        // far less than the 20 units the square extends.
        mesh.Vertices = [new(-20, -20, 0), new(20, -20, 0), new(-20, 20, 0), new(20, 20, 0)];
        mesh.Triangles = reversed ? [0, 1, 2, 2, 1, 3] : [0, 2, 1, 2, 3, 1];
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit") { Color = new Color(0, 1, 0, 1) };
        host.RunFrame(1 / 60.0);
        cam.Render();
        var pixels = rt.ReadPixels();
        Assert.NotNull(pixels);
        Assert.Equal(new Color(0, 1, 0, 1), Round(pixels!.GetPixel(16, 16)));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    // A display nobody serves: the window set-up would crash the process, so it is refused first.
    [InlineData(":7777", "the X display ':7777' cannot be opened")]
    public void Without_a_display_the_window_is_refused_clearly_and_a_later_host_still_starts(string? display, string reason)
    {
        ProcessDisplay.Set(display);
        // The exception leaves the constructor, so there is no host to dispose. The headless host
        // started afterwards proves that the failed attempt left nothing behind that blocks the
        // next one.
        var e = Assert.Throws<DisplayUnavailableException>(() => new GameHost(new HostOptions { DataDirectory = dir, PackagedDataDirectory = dir }, new RaylibBackend(), new ManualClock()));
        Assert.Contains("no display", e.Message);
        Assert.Equal(reason, e.Reason);
        using var next = new Testing.TestHost();
        next.Step();
    }

    /// <summary>
    /// Read-back channels are multiples of 1/255, so two decimals absorb an error of one step:
    /// 254/255 is about 0.996 and rounds to 1.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2));
}
