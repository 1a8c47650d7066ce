/*
 * Checks that a listener is created on the first request, reused afterwards, and hands events to
 * its callbacks together with its object. The test assigns a callback per event kind, moves and
 * clicks the mouse over a button, leaves it, and then selects it from code. Each callback adds a
 * line to one journal, so a single comparison covers order, object and kind of data.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.EventSystems;

namespace Quarry.Framework.Tests.ui;

public sealed class EventTriggerListenerTests
{
    [Fact]
    public void The_listener_is_added_once_and_forwards_pointer_events_with_its_object()
    {
        using var ui = new UiHost();
        ui.Manager.ChangeToUIMode();
        var target = UiHost.AddButton("target", Vector2.Zero, new Vector2(200, 100)).SceneObject;
        var listener = EventTriggerListener.Get(target);
        Assert.Same(listener, EventTriggerListener.Get(target.Transform));
        Assert.Single(target.GetComponents<EventTriggerListener>());

        var journal = new List<string>();
        // The last word tells whether the data is pointer data: True for the mouse events, False
        // for the selection.
        void Note(string what, SceneObject obj, BaseEventData data) => journal.Add($"{what} {obj.Name} {data is PointerEventData}");
        listener.onEnter = (o, e) => Note("enter", o, e);
        listener.onDown = (o, e) => Note("down", o, e);
        listener.onUp = (o, e) => Note("up", o, e);
        listener.onClick = (o, e) => Note("click", o, e);
        listener.onExit = (o, e) => Note("exit", o, e);
        listener.onSelect = (o, e) => Note("select", o, e);
        ui.MoveMouse(new Vector2(640, 360));
        // The frame lets the pointer enter the button before the click.
        ui.Host.Step();
        ui.Click(new Vector2(640, 360));
        // This point lies outside the 200 by 100 button around (640, 360), so the next frame
        // raises the exit.
        ui.MoveMouse(new Vector2(10, 10));
        ui.Host.Step();
        EventSystem.Current!.SetSelectedObject(target);

        Assert.Equal(["enter target True", "down target True", "up target True", "click target True", "exit target True", "select target False"], journal);
    }
}
