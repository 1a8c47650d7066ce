/*
 * Drives KClick controls with an injected mouse or fingers and checks which callbacks run and in
 * what order. Control places a button, Record hooks its callbacks to one shared journal list, and
 * a test then plays presses, drags and releases and compares the whole list, so an extra, missing
 * or misplaced callback fails it. The static KClick.multiTouch holds the InstanceId of the control
 * that owns the press, or 0, and links controls that otherwise know nothing of each other. The two
 * nested components help with timing and effects: one presses a control in the middle of a frame,
 * the other writes visual feedback into the same journal.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.EventSystems;
using Quarry.Engine.InputSystem;
using Quarry.Engine.Logging;
using EngineInput = Quarry.Engine.InputSystem.Input;

namespace Quarry.Framework.Tests.ui;

/// <summary>Presses on controls under the UI root, by the injected mouse or fingers (1280×720, one UI unit per pixel).</summary>
public sealed class KClickTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);
    private readonly UiHost ui = new();
    private readonly List<string> journal = [];

    /// <summary>
    /// xUnit makes a new instance for each test case, so the host, the UI mode and the journal
    /// start fresh every time.
    /// </summary>
    public KClickTests() => ui.Manager.ChangeToUIMode();

    public void Dispose() => ui.Dispose();

    /// <summary>A 200×100 control at the screen's centre (or offset) that writes its callbacks into the journal.</summary>
    private KClick Control(string name = "button", float x = 0)
    {
        // With x at 0 the control covers x 540 to 740 and y 310 to 410 on the screen; the edge and
        // drag tests depend on those bounds.
        var c = UiHost.AddButton(name, new Vector2(x, 0), new Vector2(200, 100));
        Record(c, name);
        ui.Host.Step();
        return c;
    }

    /// <summary>
    /// Leaves onGesture, the guide callbacks and interactable untouched; tests that need them set
    /// them afterwards. A later assignment replaces the journal entry made here, as onUp does in
    /// the destruction test.
    /// </summary>
    private void Record(KClick c, string name)
    {
        c.onClick = p => journal.Add($"{name}:click");
        c.onLongpress = p => journal.Add($"{name}:longpress");
        c.onLongPressClick = p => journal.Add($"{name}:longpressclick");
        c.onDown = p => journal.Add($"{name}:down");
        c.onUp = p => journal.Add($"{name}:up");
        c.onBeginDrag = p => journal.Add($"{name}:begindrag");
        c.onEndDrag = p => journal.Add($"{name}:enddrag");
        c.onPressDrag = p => journal.Add($"{name}:pressdrag");
        // The angle is formatted in the current culture, as is the expected text in the swipe
        // test, so a decimal comma does not break the comparison.
        c.onBeginGesture = (g, p, d) => journal.Add($"{name}:gesture {g} {d:F2}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_press_is_a_long_press_and_its_release_a_long_press_click(bool isBtn)
    {
        var c = Control();
        c.isBtn = isBtn;
        ui.Press(Centre);
        // The quarter second passes the long-press time; the five further frames show that a press
        // still held reports its long press once, not per frame.
        ui.Host.StepBy(0.25);
        ui.Host.Step(5);
        Assert.Equal(["button:down", "button:longpress"], journal);
        // The release is 10 pixels off but still on the control. After a long press the ordinary
        // click is left out unless isBtn is set, and then it comes last.
        ui.Release(Centre + new Vector2(10, 0));
        Assert.Equal(isBtn
            ? ["button:down", "button:longpress", "button:up", "button:longpressclick", "button:click"]
            : ["button:down", "button:longpress", "button:up", "button:longpressclick"], journal);
    }

    [Theory]
    // Moved pixels, whether that is a drag (the threshold is 20).
    [InlineData(20, true)]
    [InlineData(19, false)]
    public void A_drag_starts_at_the_threshold(int pixels, bool drags)
    {
        var c = Control();
        ui.Press(Centre);
        // The move is vertical and stays inside the control, which reaches 50 pixels from its
        // centre, so distance alone decides. 20 counts as a drag and its release gives enddrag in
        // place of click; 19 is still a click.
        ui.Drag(Centre + new Vector2(0, pixels));
        Assert.Equal(drags, c.isDraged);
        ui.Release(Centre + new Vector2(0, pixels));
        Assert.Equal(drags
            ? ["button:down", "button:begindrag", "button:up", "button:enddrag"]
            : ["button:down", "button:up", "button:click"], journal);
    }

    /// <summary>
    /// The angle is measured from the horizontal and has no sign, the direction being in the
    /// gesture: atan(10/60) is 9.46, atan(60/10) is 80.54 and atan(30/55) is 28.61 degrees.
    /// </summary>
    [Theory]
    [InlineData(60, 10, KClick.Gesture.RightUp, 9.46f, false)]
    [InlineData(-10, -60, KClick.Gesture.LeftDown, 80.54f, false)]
    [InlineData(60, 10, KClick.Gesture.RightUp, 9.46f, true)]
    [InlineData(-55, 30, KClick.Gesture.LeftUp, 28.61f, true)]
    public void A_swipe_past_50_pixels_is_a_gesture_with_its_angle(float dx, float dy, KClick.Gesture expected, float degrees, bool byFinger)
    {
        var c = Control();
        var gestures = new List<(KClick.Gesture, float)>();
        c.onGesture = (g, p, d) => gestures.Add((g, d));
        var end = Centre + new Vector2(dx, dy);
        if (byFinger)
        {
            EngineInput.TouchSupported = true;
            ui.Host.Input.Enqueue(InputEvent.TouchDown(3, Centre));
            ui.Host.Step();
            ui.Host.Input.Enqueue(InputEvent.TouchMove(3, end));
            ui.Host.Step();
            // One more pixel must neither report a second gesture nor change the angle: from (60,
            // 10) the new end would give atan(10/61), 9.31 degrees, while the checks below still
            // expect 9.46 and a single onGesture call. The mouse branch does the same.
            ui.Host.Input.Enqueue(InputEvent.TouchMove(3, end + new Vector2(1, 0)));
            ui.Host.Step();
            Assert.Equal(3, c.fingerId);
        }
        else
        {
            ui.Press(Centre);
            ui.Drag(end);
            ui.Drag(end + new Vector2(1, 0));
        }

        Assert.Equal(expected, c.gesture);
        Assert.Equal(degrees, c.degree, 2);
        Assert.Contains($"button:gesture {expected} {degrees:F2}", journal);
        Assert.Equal([(expected, c.degree)], gestures);
    }

    [Fact]
    public void Only_one_click_fires_per_frame_across_controls_until_the_guard_is_reset()
    {
        // The order of creation matters here: a, then the presser, then b, so that they update in
        // that order within a frame.
        var a = Control("a", -300);
        // Presses b in the frame of a's release, after a has updated and before b does.
        var presser = new SceneObject("presser").AddComponent<PressDuringUpdate>();
        var b = Control("b", 300);
        var left = Centre - new Vector2(300, 0);
        ui.Press(left);
        // Set only after a is down, so the presser acts in the frame of the release. By then a has
        // given up the press and b may take it; b finds the mouse button up in its own update and
        // releases, but its click is held back because a has already clicked in this frame.
        presser.Target = b;
        ui.Release(left);
        Assert.Equal(["a:down", "a:up", "a:click", "b:down", "b:up"], journal);

        journal.Clear();
        // In a later frame the same control clicks normally, so the guard lasts no longer than it
        // should; BlockClick then closes it again by hand.
        ui.Click(Centre + new Vector2(300, 0));
        Assert.Equal(["b:down", "b:up", "b:click"], journal);
        Assert.True(KClick.CanClick);
        KClick.BlockClick();
        Assert.False(KClick.CanClick);
    }

    [Theory]
    // Release point past the right edge (x 740), whether it still clicks: within 3 pixels of the press, yes.
    [InlineData(2.5f, true)]
    [InlineData(6f, false)]
    public void A_release_outside_the_control_clicks_only_near_the_press_point(float past, bool clicks)
    {
        Control();
        // The press is one pixel inside the right edge, 640 + 100 = 740. The releases land at
        // 741.5 and 745, both outside, so only the distance from the press differs between the
        // cases.
        var edge = new Vector2(739, 360);
        ui.Press(edge);
        ui.Release(edge + new Vector2(past, 0));
        Assert.Equal(clicks, journal.Contains("button:click"));
    }

    [Fact]
    public void A_second_control_pressed_while_the_first_is_held_is_ignored_and_disabling_it_leaves_the_press_alone()
    {
        var a = Control("a", -300);
        var b = Control("b", 300);
        ui.Press(Centre - new Vector2(300, 0));
        // Called directly because the one mouse is already holding a. While multiTouch carries a's
        // id, b must refuse the press.
        b.OnPointerDown(new PointerEventData(EventSystem.Current) { PointerId = -1, Position = Centre + new Vector2(300, 0) });
        Assert.False(b.isPointDown);
        Assert.Equal(a.InstanceId, KClick.multiTouch);

        // Only the owner may give the press back: disabling b leaves a's id in place, while
        // disabling a sets it to 0.
        b.Enabled = false;
        Assert.Equal(a.InstanceId, KClick.multiTouch);
        a.Enabled = false;
        Assert.Equal(0, KClick.multiTouch);
        Assert.False(a.isPointDown);
        // Enabling a again does not revive the press. The release then finds nothing to end, so
        // the journal has neither up nor click.
        a.Enabled = true;
        ui.Release(Centre - new Vector2(300, 0));
        Assert.Equal(["a:down"], journal);
    }

    [Fact]
    public void A_control_destroyed_by_its_own_callback_ends_the_release_there()
    {
        var window = new SceneObject("Window", typeof(Quarry.Engine.UI.RectTransform));
        UIManager.AddUI(window.Transform, false);
        // The effect writes to the same journal, which shows where its calls fall between the
        // control's callbacks.
        var c = UiHost.AddButton("button", Vector2.Zero, new Vector2(200, 100), window.Transform, o => o.AddComponent<RecordingEffect>().Journal = journal);
        Record(c, "button");
        // Replaces the onUp from Record. Destroying the window takes the button with it while its
        // release is still being handled, so the click and the effect's OnUp that normally follow
        // must not run.
        c.onUp = p =>
        {
            journal.Add("button:up");
            EngineObject.DestroyImmediate(window);
        };
        ui.Host.Step();
        ui.Press(Centre);
        ui.Release(Centre);
        Assert.Equal(["button:down", "effect:down", "button:up"], journal);
        Assert.False(c.IsAlive);
        // If the dead control kept its id here, no other control could be pressed again; the click
        // on the next control below proves the way is free.
        Assert.Equal(0, KClick.multiTouch);
        Assert.False(ui.Host.Logs.Contains("", LogLevel.Exception));

        // The next control is pressed and clicked as usual.
        journal.Clear();
        Control("next");
        ui.Click(Centre);
        Assert.Equal(["next:down", "next:up", "next:click"], journal);
    }

    [Fact]
    public void Effects_show_on_press_and_release_and_follow_interactable_and_clear_drops_the_callbacks()
    {
        var c = UiHost.AddButton("button", Vector2.Zero, new Vector2(200, 100), prepare: o => o.AddComponent<RecordingEffect>().Journal = journal);
        Record(c, "button");
        ui.Host.Step();
        ui.Click(Centre);
        // The order within one click: each callback for down and up comes before the matching
        // effect, and the click comes before the effect's release.
        Assert.Equal(["button:down", "effect:down", "button:up", "button:click", "effect:up"], journal);

        journal.Clear();
        c.interactable = false;
        ui.Click(Centre);
        // A control that is not interactable still reports down and up, but it neither clicks nor
        // plays its press effects.
        Assert.Equal(["effect:show False", "button:down", "button:up"], journal);

        c.interactable = true;
        ((IClear)c).OnClear(c.SceneObject);
        // The last entry comes from setting interactable; OnClear adds none. The click after it
        // shows that the callbacks are gone while the effect component keeps working.
        Assert.Equal("effect:show True", journal[^1]);
        journal.Clear();
        ui.Click(Centre);
        Assert.Equal(["effect:down", "effect:up"], journal);
    }

    [Fact]
    public void Guide_callbacks_run_once_around_the_next_click()
    {
        var c = Control();
        c.onGuideFinish = _ => journal.Add("guide:finish");
        c.onGuideTrigger = _ => journal.Add("guide:trigger");
        ui.Click(Centre);
        ui.Click(Centre);
        // Finish runs just before the click callback and trigger just after it. Both are set to
        // null by the first click, so the second one is plain.
        Assert.Equal(["button:down", "button:up", "guide:finish", "button:click", "guide:trigger", "button:down", "button:up", "button:click"], journal);
        Assert.Null(c.onGuideFinish);
        Assert.Null(c.onGuideTrigger);
    }

    /// <summary>Presses <see cref="Target"/> from its own update, then forgets it.</summary>
    private sealed class PressDuringUpdate : Behaviour
    {
        [NonSerialized]
        public KClick? Target;

        protected override void Update()
        {
            // Without a target the arguments are not evaluated either, so the component is idle
            // until a test gives it one.
            Target?.OnPointerDown(new PointerEventData(EventSystem.Current) { PointerId = -1, Position = EngineInput.MousePosition });
            Target = null;
        }
    }

    /// <summary>
    /// Starts with a list of its own; a test must hand over its journal to see the entries.
    /// </summary>
    private sealed class RecordingEffect : UIEffectShow
    {
        [NonSerialized]
        public List<string> Journal = [];

        public override void OnDown() => Journal.Add("effect:down");

        public override void OnUp() => Journal.Add("effect:up");

        public override void SetShowState(bool show) => Journal.Add("effect:show " + show);
    }
}
