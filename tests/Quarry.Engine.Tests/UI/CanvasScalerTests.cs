/*
 * Checks how a canvas scaler turns a screen size into a scale factor, and how a root canvas
 * applies that factor. The first test asks the scaler directly, while the others go through the
 * canvas's UpdateRoot, which takes the factor from the scaler on the same object and resizes the
 * canvas rectangle to the screen size divided by it.
 */
using System.Numerics;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

public sealed class CanvasScalerTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    // Reference 1280×720 (16:9).
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1280, 720, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2560, 1440, 2f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1280, 1440, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1280, 1440, 2f)]
    // Halfway between the width share (1) and the height share (4), in log space: 2.
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1280, 2880, 2f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 2560, 720, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 2560, 720, 2f)]
    public void Scale_with_screen_size(CanvasScaler.ScreenMatchMode mode, float match, int width, int height, float expected)
    {
        // The width share is the screen width over 1280 and the height share is the height over
        // 720. A 2560×720 screen has shares 2 and 1: Expand takes the smaller, Shrink the larger.
        var obj = new SceneObject("canvas", typeof(RectTransform));
        obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(width, height), 4);
    }

    [Fact]
    public void Root_canvas_covers_the_screen_in_scaled_units_and_children_stretch_with_it()
    {
        var obj = new SceneObject("canvas", typeof(RectTransform));
        var canvas = obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 360);
        var child = (RectTransform)new SceneObject("full", typeof(RectTransform)).Transform;
        child.SetParent(obj.Transform, false);
        // Anchors on opposite corners with no size delta make the child as large as its parent, so
        // it shows whether canvas resizing reaches children.
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        child.AnchoredPosition = Vector2.Zero;

        // Both shares are 2 (1280/640 and 720/360), so the match setting cannot affect the result,
        // and the canvas measures 640×360 units.
        canvas.UpdateRoot(1280, 720);
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(640, 360), canvas.RectTransform.Rect.Size);
        var corners = child.GetWorldCorners();
        // An overlay canvas's world space is screen pixels.
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        // Corner 0 is the lower left and corner 2 the upper right.
        Assert.Equal(new Vector3(1280, 720, 0), corners[2]);

        // The factor becomes 3, and the child's corners must follow without the child being
        // touched.
        canvas.UpdateRoot(1920, 1080);
        Assert.Equal(new Vector3(1920, 1080, 0), child.GetWorldCorners()[2]);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_own_factor_and_ignores_bad_values()
    {
        var obj = new SceneObject("canvas", typeof(RectTransform));
        var canvas = obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        // No scale mode is set, so this relies on constant pixel size being the default: 1200/1.5
        // is 800 and 600/1.5 is 400.
        scaler.ScaleFactor = 1.5f;
        canvas.UpdateRoot(1200, 600);
        Assert.Equal(new Vector2(800, 400), canvas.RectTransform.Rect.Size);
        // NaN leads to a factor of 1, not to the earlier 1.5 being kept.
        scaler.ScaleFactor = float.NaN;
        canvas.UpdateRoot(1200, 600);
        Assert.Equal(1f, canvas.ScaleFactor);
    }
}
