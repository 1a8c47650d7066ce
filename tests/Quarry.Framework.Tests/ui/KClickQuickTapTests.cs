using System.Numerics;
using Quarry.Engine.EventSystems;
using EngineInput = Quarry.Engine.InputSystem.Input;

namespace Quarry.Framework.Tests.ui;

public sealed class KClickQuickTapTests
{
    private static readonly Vector2 Centre = new(640, 360);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_nothing_holds_any_more_is_a_release(bool byFinger)
    {
        // Made before the UI root's event system, so it updates before a press reaches it each frame: by
        // its next update the mouse button is up again, or the finger is not on the device (any more).
        // That must count as the release, or this control would stay pressed and block every other one.
        using var ui = new UiHost();
        var c = UiHost.AddButton("early", Vector2.Zero, new Vector2(200, 100));
        ui.Manager.ChangeToUIMode();
        c.Transform.SetParent(UIManager.GetUIRoot(), false);
        var clicks = 0;
        c.onClick = _ => clicks++;
        ui.Host.Step();

        if (byFinger)
        {
            EngineInput.TouchSupported = true;
            c.OnPointerDown(new PointerEventData(EventSystem.Current) { PointerId = 5, Position = Centre });
            Assert.Equal(5, c.fingerId);
        }
        else
        {
            ui.Host.Input.MoveMouse(Centre);
            ui.Host.Input.PressMouse();
            ui.Host.Input.ReleaseMouse();
        }

        ui.Host.Step(3);
        Assert.Equal(1, clicks);
        Assert.False(c.isPointDown);
        Assert.Equal(0, KClick.multiTouch);
    }
}
