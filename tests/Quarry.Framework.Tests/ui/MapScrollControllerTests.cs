/*
 * Checks how MapScrollController limits and applies the scale of its content, by direct calls and
 * by two-finger input. Map builds a 400×300 viewport with content of a given size and scale under
 * a canvas, and a frame must run before the limits are read. Changes that would leave the limits
 * are dropped whole, not cut to the nearest limit.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.InputSystem;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui;

public sealed class MapScrollControllerTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);

    public void Dispose() => host.Dispose();

    private static MapScrollController Map(Vector2 content, float scale = 1)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("Map", typeof(RectTransform));
        var rt = (RectTransform)view.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(400, 300);
        var inner = (RectTransform)new SceneObject("Content", typeof(RectTransform)).Transform;
        inner.SetParent(rt, false);
        inner.SizeDelta = content;
        inner.LocalScale = new Vector3(scale, scale, 1);
        // Inactive while the component is added, so that Content and Movement are already set when
        // it wakes.
        view.SetActive(false);
        var map = view.AddComponent<MapScrollController>();
        map.Content = inner;
        map.Movement = ScrollRect.MovementType.Unrestricted;
        view.SetActive(true);
        return map;
    }

    /// <summary>
    /// The smallest scale is the larger of 400 / width and 300 / height: for 1600×600 that is
    /// max(0.25, 0.5) = 0.5, for 200×200 max(2, 1.5) = 2. Content that starts below it is raised to
    /// it; content above it keeps its scale.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 1, 0.5f, 1)]
    [InlineData(1600, 600, 1, 0.5f, 1)]
    [InlineData(200, 200, 1, 2, 2)]
    [InlineData(800, 600, 0.25f, 0.5f, 0.5f)]
    public void The_smallest_scale_keeps_the_viewport_covered(float width, float height, float scale, float minScale, float after)
    {
        var map = Map(new Vector2(width, height), scale);
        host.Step();
        Assert.Equal(minScale, map.minScale, 5);
        Assert.Equal(after, map.Content!.LocalScale.X, 5);
    }

    /// <summary>
    /// With a range of 0.5 to 1.1, 1 + 0.2 and 0.6 - 0.2 fall outside and leave the scale as it
    /// was, while 0.6 - 0.1 lands on the lower limit and is accepted.
    /// </summary>
    [Theory]
    [InlineData(1, 0.05f, 1.05f)]
    [InlineData(1, 0.2f, 1)]
    [InlineData(0.6f, -0.2f, 0.6f)]
    [InlineData(0.6f, -0.1f, 0.5f)]
    [InlineData(1, 0, 1)]
    public void A_scale_change_applies_only_within_the_limits(float start, float delta, float expected)
    {
        var map = Map(new Vector2(800, 600));
        host.Step();
        map.DoScale(start);
        map.ScaleRect(delta);
        Assert.Equal(expected, map.Content!.LocalScale.X, 5);
    }

    [Fact]
    public void Scaling_moves_the_content_with_the_scale_and_keeps_an_inverse()
    {
        var map = Map(new Vector2(800, 600));
        host.Step();
        map.Content!.AnchoredPosition = new Vector2(100, -40);
        map.DoScale(0.5f);
        // The position is multiplied by the ratio of new to old scale, here 0.5 / 1, so the same
        // map point stays in the middle.
        Assert.Equal(new Vector2(50, -20), map.Content.AnchoredPosition);
        // Z must stay 1: a zero there would make the matrix singular and the inversion below fail.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), map.Content.LocalScale);
        Assert.True(Matrix4x4.Invert(map.Content.LocalToWorldMatrix, out _));
        map.CanScale = false;
        // 0.6 would be within the limits, so only CanScale can be what stops it.
        map.ScaleRect(0.1f);
        Assert.Equal(0.5f, map.Content.LocalScale.X);
    }

    [Fact]
    public void Two_fingers_moving_apart_zoom_in_but_not_beyond_the_largest_scale()
    {
        var map = Map(new Vector2(800, 600));
        host.Step();
        host.Input.Enqueue(InputEvent.TouchDown(0, new Vector2(600, 360)));
        host.Input.Enqueue(InputEvent.TouchDown(1, new Vector2(700, 360)));
        host.Step();
        Assert.True(map.isScaling);
        // The first frame with two fingers only records their distance; scaling starts from the
        // next change, at 0.001 per pixel.
        Assert.Equal(100, map.lastDistance, 3);

        // 50 pixels apart more: +0.05.
        host.Input.Enqueue(InputEvent.TouchMove(1, new Vector2(750, 360)));
        host.Step();
        Assert.Equal(1.05f, map.Content!.LocalScale.X, 4);

        // Another 100 pixels would make 1.15, beyond 1.1: the scale stays.
        host.Input.Enqueue(InputEvent.TouchMove(1, new Vector2(850, 360)));
        host.Step();
        Assert.Equal(1.05f, map.Content.LocalScale.X, 4);

        host.Input.Enqueue(InputEvent.TouchUp(1, new Vector2(850, 360)));
        host.Step();
        host.Step();
        Assert.False(map.isScaling);
    }
}
