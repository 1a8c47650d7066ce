/*
 * Drives a GUIDrag rectangle with injected mouse input and checks how it moves, stops at the
 * screen edges and tells a click from a drag. The constructor hands the rectangle to a
 * DragHandler, whose OnGui passes control to it as the host steps. The tests step the host after
 * each press, move or release so that it is processed.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.assets;

public sealed class GUIDragTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);
    private readonly GUIDrag drag = new(100, 100, 200, 50);

    public GUIDragTests() => new SceneObject("window").AddComponent<DragHandler>().Drag = drag;

    public void Dispose() => host.Dispose();

    // GUI points are y down from the top of the 720-pixel screen; injected mouse positions are y up.
    private void MouseTo(float x, float y)
    {
        host.Input.MoveMouse(new Vector2(x, 720 - y));
        host.Step();
    }

    /// <summary>
    /// The grab at (150, 120) lies (50, 20) inside the rectangle, and that offset is kept: (400,
    /// 300) gives (350, 280). Targets past an edge are clamped to 0 or to screen minus size, 1280 -
    /// 200 = 1080 across and 720 - 50 = 670 down.
    /// </summary>
    [Theory]
    [InlineData(-100, 120, 0, 100)]
    [InlineData(1300, 120, 1080, 100)]
    [InlineData(150, -40, 100, 0)]
    [InlineData(150, 800, 100, 670)]
    [InlineData(400, 300, 350, 280)]
    public void A_dragged_rectangle_follows_the_mouse_and_stays_on_screen(float toX, float toY, float x, float y)
    {
        MouseTo(150, 120);
        host.Input.PressMouse();
        host.Step();
        Assert.True(drag.Pressing);
        MouseTo(toX, toY);
        Assert.Equal(new Rect(x, y, 200, 50), (Rect)drag);
        host.Input.ReleaseMouse();
        host.Step();
        Assert.False(drag.Pressing);
        // Read as a bool, the drag says whether the press ended as a click. This one moved, so it
        // is false.
        Assert.False(drag);
    }

    [Fact]
    public void A_press_without_a_drag_is_a_click_and_a_press_outside_does_not_grab()
    {
        MouseTo(150, 120);
        host.Input.PressMouse();
        host.Step();
        host.Input.ReleaseMouse();
        host.Step();
        Assert.True(drag);

        MouseTo(20, 20);
        host.Input.PressMouse();
        host.Step();
        MouseTo(60, 60);
        Assert.False(drag.Pressing);
        Assert.Equal(new Rect(100, 100, 200, 50), drag.Rect);
    }

    private sealed class DragHandler : OverlayBehaviour
    {
        public GUIDrag? Drag;

        protected override void OnGui() => Drag?.OnGUI();
    }
}
