/*
 * Checks the camera's conversions between world, screen and viewport, and its culling mask and
 * aspect. The tests take the screen as 1280 by 720 pixels with y pointing up. Make builds a camera
 * whose position is off the origin, so that a conversion ignoring the position would fail. The
 * host must be running before a scene object is made, which the field initializer ensures.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    private static Camera Make(bool orthographic)
    {
        var obj = new SceneObject("cam");
        obj.Transform.LocalPosition = new Vector3(1, 2, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        // Size and field of view are both set, so one helper serves both projections; 3.6 is half
        // the visible height in world units.
        cam.OrthographicSize = 3.6f;
        cam.FieldOfView = 60;
        return cam;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_screen_and_viewport_conversions_round_trip(bool orthographic)
    {
        var cam = Make(orthographic);
        // The camera's axis meets the screen's centre.
        var centre = cam.WorldToScreenPoint(new Vector3(1, 2, 5));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // Z is the distance along the view axis: from -10 to 5 is 15. ScreenToWorldPoint needs it
        // to find the way back.
        Assert.Equal(15f, centre.Z, 3);
        foreach (var world in new[] { new Vector3(3, 1, 0), new Vector3(-2, 4, 20) })
        {
            var s = cam.WorldToScreenPoint(world);
            var back = cam.ScreenToWorldPoint(s);
            Assert.Equal(world.X, back.X, 3);
            Assert.Equal(world.Y, back.Y, 3);
            Assert.Equal(world.Z, back.Z, 3);
            var vp = cam.WorldToViewportPoint(world);
            Assert.Equal(s.X / 1280, vp.X, 4);
            Assert.Equal(s.Y / 720, vp.Y, 4);
        }
        if (orthographic)
        {
            // 3.6 units up from the axis is the screen's top edge.
            Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(1, 5.6f, 0)).Y, 2);
            // The view is 7.2 units high on 720 pixels, which gives 0.01 units per pixel.
            Assert.Equal(0.01f, cam.WorldUnitsPerPixel(10), 5);
        }
        else
        {
            // Half of the 60 degree field is 30 degrees, or pi / 6. At distance 10 the top edge
            // lies 10 * tan(30°), about 5.77 units, above the axis.
            var top = cam.WorldToScreenPoint(new Vector3(1, 2 + 10 * MathF.Tan(MathF.PI / 6), 0));
            Assert.Equal(720f, top.Y, 2);
        }
    }

    [Fact]
    public void Culling_mask_leaves_out_renderers_of_other_layers_and_aspect_can_be_forced()
    {
        var cam = Make(true);
        // Only the UI layer is visible, so the line adds no vertices until it is moved there.
        cam.CullingMask = LayerMask.GetMask("UI");
        var line = new SceneObject("line");
        var lr = line.AddComponent<LineRenderer>();
        lr.Positions = [new Vector3(0, 0, 0), new Vector3(2, 0, 0)];
        lr.StartWidth = lr.EndWidth = 0.1f;
        Assert.Empty(FrameRenderer.Build(1280, 720)[^1].DrawList.Vertices);
        line.Layer = LayerMask.NameToLayer("UI");
        Assert.NotEmpty(FrameRenderer.Build(1280, 720)[^1].DrawList.Vertices);

        Assert.Equal(1280f / 720f, cam.Aspect, 4);
        // A value set by hand stays in force until ResetAspect returns to the screen's ratio.
        cam.Aspect = 1;
        Assert.Equal(1f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(1280f / 720f, cam.Aspect, 4);
    }
}
