/*
 * Drives simulated mouse and touch input through a UI fixture and checks which pointer events
 * reach which element, in what order and with what data. Target places an image that carries an
 * EventRecorder, whose static Journal and Data lists grow side by side, so the entry at one index
 * of Journal describes the data at the same index of Data. A test queues input, steps the host so
 * the event system handles it, and only then reads the two lists. Steps matter: inputs given
 * before one step fall into the same frame, and several tests rely on that.
 */
using System.Numerics;
using Quarry.Engine.InputSystem;
using Quarry.Engine.Tests.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.EventSystems;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiFixture ui = new();

    public PointerEventTests()
    {
        // Both lists are static and outlive the fixture, so entries left by an earlier test would
        // break the exact sequences compared here.
        EventRecorder.Journal.Clear();
        EventRecorder.Data.Clear();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The name becomes the prefix of the journal entries. The tests aim by these numbers: a box at
    /// 100, 100 sized 100 by 50 has its middle at 150, 125.
    /// </summary>
    private EventRecorder Target(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = ui.Add<Image>(name, x, y, w, h, parent);
        return img.SceneObject.AddComponent<EventRecorder>();
    }


    [Fact]
    public void Click_sequence()
    {
        Target("button", 100, 100, 100, 50);
        ui.Click(150, 125);
        // InitDrag belongs to the press itself, so even a plain click has it; BeginDrag needs
        // movement and is absent.
        Assert.Equal(["button:Enter", "button:Down", "button:InitDrag", "button:Up", "button:Click"], EventRecorder.Journal);
        Assert.Equal(1, EventRecorder.Data[^1].ClickCount);
        Assert.Equal(new Vector2(150, 125), EventRecorder.Data[^1].PressPosition);

        EventRecorder.Journal.Clear();
        ui.MoveMouse(400, 400);
        ui.Host.Step();
        Assert.Equal(["button:Exit"], EventRecorder.Journal);
    }

    [Fact]
    public void Release_outside_gives_up_but_no_click_and_quick_second_press_counts_two()
    {
        Target("button", 100, 100, 100, 50);
        ui.MoveMouse(150, 125);
        ui.Host.Step();
        ui.Host.Input.PressMouse();
        ui.Host.Step();
        // Leaving and releasing in the same frame: the release comes first, then the exit.
        ui.MoveMouse(400, 400);
        ui.Host.Input.ReleaseMouse();
        ui.Host.Step();
        // Up still goes to the pressed button although the pointer is already at 400, 400, far
        // outside its box.
        Assert.Equal(["button:Enter", "button:Down", "button:InitDrag", "button:Up", "button:Exit"], EventRecorder.Journal);
        Assert.DoesNotContain("button:Click", EventRecorder.Journal);

        // Past the double-click time, a click counts one again; a second press soon after counts two.
        ui.Host.Step(20);
        // Clear both lists together, or the index lookup below would pair clicks with the wrong
        // data.
        EventRecorder.Journal.Clear();
        EventRecorder.Data.Clear();
        ui.Click(150, 125);
        // No move is needed: the pointer still rests on the button after the first click.
        ui.Host.Input.PressMouse();
        ui.Host.Step();
        ui.Host.Input.ReleaseMouse();
        ui.Host.Step();
        // Takes the data whose index holds a Click entry in the journal, leaving one click count
        // per click.
        var clicks = EventRecorder.Data.Where((_, i) => EventRecorder.Journal[i] == "button:Click").Select(d => d.ClickCount).ToArray();
        Assert.Equal([1, 2], clicks);
    }

    [Fact]
    public void Drag_sequence_starts_past_the_threshold_and_drops_on_the_target_below()
    {
        Target("drop zone", 400, 100, 100, 100);
        // The handle takes presses and drags itself, so the press stays with it through the drag.
        Target("handle", 100, 100, 50, 50);
        ui.MoveMouse(120, 120);
        ui.Host.Step();
        ui.Host.Input.PressMouse();
        ui.Host.Step();
        // Five units from the press point must not start a drag, while the next move, 20 units
        // from it, must; the threshold lies between.
        ui.MoveMouse(125, 120);
        ui.Host.Step();
        Assert.DoesNotContain("handle:BeginDrag", EventRecorder.Journal);
        ui.MoveMouse(140, 120);
        ui.Host.Step();
        // The handle ends at x 150 and the drop zone starts at 400, so this single move leaves one
        // and enters the other.
        ui.MoveMouse(420, 150);
        ui.Host.Step();
        ui.Host.Input.ReleaseMouse();
        ui.Host.Step();
        // The move to 140 gives BeginDrag and the first Drag in one frame. The move to 420 gives
        // Exit and Enter before the second Drag. The release gives Up, then Drop on the element
        // below, then EndDrag on the handle.
        Assert.Equal(
            ["handle:Enter", "handle:Down", "handle:InitDrag", "handle:BeginDrag", "handle:Drag",
             "handle:Exit", "drop zone:Enter", "handle:Drag", "handle:Up", "drop zone:Drop", "handle:EndDrag"],
            EventRecorder.Journal);
        var begin = EventRecorder.Data[EventRecorder.Journal.IndexOf("handle:BeginDrag")];
        Assert.Equal(new Vector2(120, 120), begin.PressPosition);
        // Delta counts from the previous pointer position, not from the press: 140 - 125 = 15,
        // where the press point would give 20.
        Assert.Equal(new Vector2(15, 0), begin.Delta);
        var lastDrag = EventRecorder.Data[EventRecorder.Journal.LastIndexOf("handle:Drag")];
        // From 140, 120 to 420, 150.
        Assert.Equal(new Vector2(280, 30), lastDrag.Delta);
        Assert.True(lastDrag.Dragging);
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_scroll_handler_up_the_hierarchy()
    {
        var list = Target("list", 0, 0, 300, 300);
        // The row lies under the pointer but has no recorder, so the scroll has to climb to its
        // parent, the list.
        ui.Add<Image>("row", 10, 10, 100, 30, list.Transform);
        ui.MoveMouse(20, 20);
        ui.Host.Input.Scroll(new Vector2(0, -2));
        ui.Host.Step();
        Assert.Equal(["list:Enter", "list:Scroll"], EventRecorder.Journal);
        Assert.Equal(new Vector2(0, -2), EventRecorder.Data[^1].ScrollDelta);
    }

    [Fact]
    public void Touch_press_and_release_click_and_leave()
    {
        Target("button", 100, 100, 100, 50);
        ui.Host.Input.Enqueue(InputEvent.TouchDown(3, new Vector2(150, 120)));
        ui.Host.Step();
        // The finger drifts by one unit each way, which still counts as a click. Exit follows in
        // the same step, since a lifted finger no longer hovers over anything.
        ui.Host.Input.Enqueue(InputEvent.TouchUp(3, new Vector2(151, 121)));
        ui.Host.Step();
        Assert.Equal(["button:Enter", "button:Down", "button:InitDrag", "button:Up", "button:Click", "button:Exit"], EventRecorder.Journal);
    }

    [Fact]
    public void Disabled_event_system_delivers_nothing()
    {
        Target("button", 100, 100, 100, 50);
        ui.EventSystem.Enabled = false;
        ui.Click(150, 125);
        Assert.Empty(EventRecorder.Journal);
        // The same click on the same button now arrives, which shows that only the switch held the
        // events back.
        ui.EventSystem.Enabled = true;
        ui.Click(150, 125);
        Assert.Contains("button:Click", EventRecorder.Journal);
    }

    [Fact]
    public void Pressing_selects_a_selectable_and_pressing_elsewhere_deselects_it()
    {
        var button = ui.Add<Button>("button", 100, 100, 100, 50);
        button.SceneObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Click(150, 125);
        Assert.Equal(1, clicks);
        Assert.Same(button.SceneObject, ui.EventSystem.CurrentSelectedObject);
        Assert.True(ui.EventSystem.IsPointerOverGameObject());
        // The point 600, 600 lies outside the button, so the press hits nothing and clears the
        // selection.
        ui.Click(600, 600);
        Assert.Null(ui.EventSystem.CurrentSelectedObject);
        Assert.False(ui.EventSystem.IsPointerOverGameObject());

        // Not interactable through a canvas group: no click.
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Click(150, 125);
        Assert.Equal(1, clicks);
    }
}
