/*
 * Drives a scroll view with simulated wheel, drag and scrollbar input and checks where the content
 * ends up. The constructor builds the same vertical view for each test: 1000 units of content
 * behind a 300-unit window, so the content's anchored Y runs from 0 at the top to 700 at the
 * bottom. Normalised position runs the other way, from 1 at the top to 0. Pointer input is
 * processed as frames are stepped, so Drag steps after each pointer change.
 */
using System.Numerics;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UiFixture ui = new();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    /// <summary>A 200×300 viewport at (100, 100) over a 200×1000 content anchored to its top.</summary>
    public ScrollRectTests()
    {
        var view = ui.Place("view", 100, 100, 200, 300);
        // The content has no graphic of its own, so this image is what the pointer can hit inside
        // the view.
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask2D>();
        scroll = view.SceneObject.AddComponent<ScrollRect>();
        var obj = new SceneObject("content", typeof(RectTransform));
        content = (RectTransform)obj.Transform;
        content.SetParent(view, false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        ui.Host.Step();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Moves the pointer in equal steps with a frame for each, at x 200, inside the viewport's
    /// 100–300. A drag needs enough steps for one to pass the threshold and others to move the
    /// content.
    /// </summary>
    private void Drag(float fromY, float toY, int steps)
    {
        ui.MoveMouse(200, fromY);
        ui.Host.Step();
        ui.Host.Input.PressMouse();
        ui.Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            ui.MoveMouse(200, fromY + (toY - fromY) * i / steps);
            ui.Host.Step();
        }
        ui.Host.Input.ReleaseMouse();
        ui.Host.Step();
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 2000f, 700f)]
    [InlineData(ScrollRect.MovementType.Clamped, -500f, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -500f, -500f)]
    public void Wheel_scrolling_respects_the_movement_type(ScrollRect.MovementType type, float wheel, float expected)
    {
        scroll.Movement = type;
        scroll.ScrollSensitivity = 1;
        ui.MoveMouse(200, 200);
        // Wheel down (negative) moves the content up to show what lies below.
        ui.Host.Input.Scroll(new Vector2(0, -wheel));
        ui.Host.Step();
        Assert.Equal(expected, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Clamped_drag_stops_at_the_ends_and_normalised_position_follows()
    {
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // Without inertia the content rests where the drag left it, so exact positions can be
        // compared.
        scroll.Inertia = false;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // The drag begins at the first step past the threshold, so the content follows the last three steps.
        Drag(150, 350, 4);
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        Assert.Equal(1 - 150f / 700f, scroll.VerticalNormalizedPosition, 3);
        // Each drag moves in two steps of 140 and only the second counts, so five add 700 to the
        // 150 already scrolled and must be cut at 700. Six the other way give 840, enough to reach
        // the top again.
        for (var i = 0; i < 5; i++)
            Drag(110, 390, 2);
        Assert.Equal(700f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        for (var i = 0; i < 6; i++)
            Drag(390, 110, 2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_overshoot_springs_back_and_inertia_keeps_moving_then_stops()
    {
        scroll.Movement = ScrollRect.MovementType.Elastic;
        // Pull past the top: the content follows less than the pointer, then returns to the edge.
        Drag(300, 150, 3);
        var pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -149.9f, -1f);
        ui.Host.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        // A fast flick keeps going after release, slows down and stops inside the content.
        Drag(150, 250, 2);
        var atRelease = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0);
        ui.Host.Step(5);
        Assert.True(content.AnchoredPosition.Y > atRelease);
        // 600 frames of 0.02 s are twelve simulated seconds, after which the velocity must be
        // exactly zero, not just small.
        ui.Host.Step(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 700f);
    }

    [Fact]
    public void Normalised_position_and_scrollbar_drive_each_other()
    {
        var barObj = ui.Place("bar", 300, 100, 20, 300);
        var area = ui.Place("area", 300, 100, 20, 300, barObj);
        var handle = ui.Place("handle", 300, 100, 20, 20, area);
        var bar = barObj.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = Scrollbar.ScrollbarDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        ui.Host.Step();
        // The bar's size is the visible share of the content, 300 / 1000 = 0.3.
        Assert.Equal(0.3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        // Half of the 700 range is 350. The content must move at once, while the bar is read after
        // a frame.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, content.AnchoredPosition.Y, 3);
        ui.Host.Step();
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0.5f, seen[^1].Y, 3);

        // In this direction no frame is stepped: setting the bar must move the content at once.
        bar.Value = 0;
        Assert.Equal(700f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_stays_at_the_top()
    {
        // 100 units in a 300-unit viewport leave nothing to scroll, so clamping must hold the
        // position at 0.
        content.SizeDelta = new Vector2(0, 100);
        scroll.Movement = ScrollRect.MovementType.Clamped;
        ui.MoveMouse(200, 200);
        ui.Host.Input.Scroll(new Vector2(0, -50));
        ui.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }
}
