/*
 * Checks how anchors, pivot, size delta and anchored position combine into a rectangle, a local
 * position and world corners. Each test hangs a child under one shared 400×200 parent, changes the
 * child or the parent, and reads the derived values back. With the parent's pivot at its centre,
 * its edges lie at x ±200 and y ±100, and the expected numbers follow from those. No frame is
 * stepped, so the derived values must be current as soon as they are read.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly RectTransform parent;

    public RectTransformTests()
    {
        // A 400×200 parent with its pivot at the centre, placed at the origin.
        parent = (RectTransform)new SceneObject("parent", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(400, 200);
    }

    public void Dispose() => host.Dispose();

    private RectTransform Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored)
    {
        var rt = (RectTransform)new SceneObject("child", typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchored;
        return rt;
    }

    /// <summary>
    /// Columns: anchor min, anchor max, pivot, size delta, anchored position, then the expected
    /// Rect, measured from the child's pivot, and the expected local position, measured from the
    /// parent's pivot. In the second row the parent's corner (-200, -100) plus (5, 5) gives (-195,
    /// -95).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector3> Placements => new()
    {
        // Point anchors at the centre: the pivot lands on the anchor plus the anchored position.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new Rect(-50, -25, 100, 50), new Vector3(10, 20, 0) },
        // Bottom-left anchor, bottom-left pivot.
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(5, 5), new Rect(0, 0, 100, 50), new Vector3(-195, -95, 0) },
        // Top-right anchor with a top-right pivot: the rectangle hangs down-left of the pivot.
        { Vector2.One, Vector2.One, Vector2.One, new(80, 40), new(-10, -10), new Rect(-80, -40, 80, 40), new Vector3(190, 90, 0) },
        // Stretched over the whole parent, inset by 10 on each side (size delta -20).
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -20), Vector2.Zero, new Rect(-190, -90, 380, 180), Vector3.Zero },
        // Stretched horizontally over the left half; the pivot at the top decides where the span's reference lies.
        { new(0, 1), new(0.5f, 1), new(0.5f, 1), new(0, 30), Vector2.Zero, new Rect(-100, -30, 200, 30), new Vector3(-100, 100, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_give_rect_and_local_position(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 anchored, Rect rect, Vector3 local)
    {
        var rt = Child(aMin, aMax, pivot, size, anchored);
        Assert.Equal(rect, rt.Rect);
        Assert.Equal(local, rt.LocalPosition);
    }

    [Fact]
    public void Stretched_child_follows_a_parent_resize()
    {
        var rt = Child(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -20), Vector2.Zero);
        parent.SizeDelta = new Vector2(600, 300);
        // The 20 taken off by the size delta stays fixed: 600 - 20 = 580 wide and 300 - 20 = 280
        // high, centred on the pivot.
        Assert.Equal(new Rect(-290, -140, 580, 280), rt.Rect);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 20f, -30f, -40f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 1f, -5f, 15f, 25f, -35f)]
    public void Offsets_round_trip_and_set_the_edges(float px, float py, float minX, float minY, float maxX, float maxY)
    {
        var rt = Child(new(0.1f, 0.2f), new(0.9f, 0.8f), new(px, py), new(3, 4), new(7, 8));
        rt.OffsetMin = new Vector2(minX, minY);
        rt.OffsetMax = new Vector2(maxX, maxY);
        // The offsets are read back only after both are set, so a setter that disturbed the other
        // edge would fail here.
        Assert.Equal(new Vector2(minX, minY), rt.OffsetMin);
        Assert.Equal(new Vector2(maxX, maxY), rt.OffsetMax);
        // The edges are the anchors' span plus the offsets, whatever the pivot.
        var c = rt.GetWorldCorners();
        // In the first case the corners come to (-200 + 40 + 10, -100 + 40 + 20) = (-150, -40) and
        // (130, 20).
        Assert.Equal(-200 + 0.1f * 400 + minX, c[0].X, 3);
        Assert.Equal(-100 + 0.2f * 200 + minY, c[0].Y, 3);
        Assert.Equal(-200 + 0.9f * 400 + maxX, c[2].X, 3);
        Assert.Equal(-100 + 0.8f * 200 + maxY, c[2].Y, 3);
    }

    [Fact]
    public void World_corners_follow_rotation_scale_and_the_parent_position()
    {
        parent.LocalPosition = new Vector3(1000, 500, 0);
        var rt = Child(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), Vector2.Zero);
        rt.LocalScale = new Vector3(2, 2, 1);
        // A quarter turn takes (x, y) to (-y, x). Doubled, the top-right corner (200, 100) becomes
        // (-100, 200), and the parent's position moves it to (900, 700).
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var c = rt.GetWorldCorners();
        // Order: bottom-left, top-left, top-right, bottom-right of the rectangle before rotation.
        Vector3[] expected = [new(1000, 500, 0), new(900, 500, 0), new(900, 700, 0), new(1000, 700, 0)];
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, c[i].X, 3);
            Assert.Equal(expected[i].Y, c[i].Y, 3);
        }
    }

    [Fact]
    public void Placing_the_local_position_moves_the_anchored_position()
    {
        var rt = Child(Vector2.One, Vector2.One, new(0.5f, 0.5f), new(10, 10), Vector2.Zero);
        rt.LocalPosition = new Vector3(150, 60, 0);
        // The anchor, the parent's top-right corner, is at (200, 100), so (150, 60) lies (-50,
        // -40) from it. Halving the parent moves the anchor to (100, 50) and the element to (50,
        // 10).
        Assert.Equal(new Vector2(-50, -40), rt.AnchoredPosition);
        parent.SizeDelta = new Vector2(200, 100);
        // The element keeps its distance from its anchor when the parent shrinks.
        Assert.Equal(new Vector3(50, 10, 0), rt.LocalPosition);
    }

    [Fact]
    public void Resizing_or_moving_sets_the_changed_flag_and_a_no_op_does_not()
    {
        var rt = Child(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.HasChanged = false;
        rt.SizeDelta = Vector2.Zero;
        Assert.False(rt.HasChanged);
        // The child itself is not touched: its stretched width grows with the parent, and that
        // alone must raise the flag.
        parent.SizeDelta = new Vector2(500, 200);
        Assert.True(rt.HasChanged);
        rt.HasChanged = false;
        rt.AnchoredPosition = new Vector2(3, 0);
        Assert.True(rt.HasChanged);
    }

    [Fact]
    public void Size_with_current_anchors_sets_the_rect_size()
    {
        var rt = Child(new(0.25f, 0), new(0.75f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.SetSizeWithCurrentAnchors(0, 300);
        rt.SetSizeWithCurrentAnchors(1, 50);
        Assert.Equal(new Vector2(300, 50), rt.Rect.Size);
        // Axis 0 is horizontal and 1 vertical. The anchors span 200×200 of the parent, so 300 wide
        // needs a size delta of 100 and 50 high needs -150.
        Assert.Equal(new Vector2(100, -150), rt.SizeDelta);
    }
}
