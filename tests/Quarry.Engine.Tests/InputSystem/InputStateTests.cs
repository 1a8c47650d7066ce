/*
 * Feeds InputState one frame of events at a time and checks what it reports for mouse, touches,
 * keys and typed text. Frame is the only way in: it queues the events in the injected source,
 * moves the clock on and calls BeginFrame, which takes them over. Values such as presses, deltas
 * and text last for one frame, while held buttons, keys and fingers persist until their release,
 * so the order of Frame calls in a test matters.
 */
using System.Numerics;
using Quarry.Engine.InputSystem;

namespace Quarry.Engine.Tests.InputSystem;

public sealed class InputStateTests
{
    private readonly InputState state = new();
    private readonly InjectedInput source = new();
    private float time;

    private void Frame(params InputEvent[] events)
    {
        foreach (var e in events)
            source.Enqueue(e);
        // Each frame lasts 0.05 seconds; tap counting depends on this clock, so a longer step
        // could turn a double tap into two single ones.
        time += 0.05f;
        state.BeginFrame(source, time);
    }

    [Fact]
    public void Mouse_buttons_are_down_held_and_up_per_frame_and_a_quick_tap_is_both()
    {
        Frame(InputEvent.MouseMove(new Vector2(10, 20)), InputEvent.MouseDown(0));
        Assert.Equal((true, true, false), (state.GetMouseButtonDown(0), state.GetMouseButton(0), state.GetMouseButtonUp(0)));
        Frame(InputEvent.MouseMove(new Vector2(15, 18)));
        Assert.Equal((false, true, false), (state.GetMouseButtonDown(0), state.GetMouseButton(0), state.GetMouseButtonUp(0)));
        // From 10, 20 to 15, 18.
        Assert.Equal(new Vector2(5, -2), state.MouseDelta);
        Frame(InputEvent.MouseUp(0));
        Assert.Equal((false, false, true), (state.GetMouseButtonDown(0), state.GetMouseButton(0), state.GetMouseButtonUp(0)));
        Assert.Equal(Vector2.Zero, state.MouseDelta);
        // Press and release fall into one frame: both edges are reported although the button is
        // not held at its end. The two wheel events add up, 1 + 2 = 3.
        Frame(InputEvent.MouseDown(1), InputEvent.MouseUp(1), InputEvent.Wheel(new Vector2(0, 1)), InputEvent.Wheel(new Vector2(0, 2)));
        Assert.Equal((true, false, true), (state.GetMouseButtonDown(1), state.GetMouseButton(1), state.GetMouseButtonUp(1)));
        Assert.Equal(new Vector2(0, 3), state.MouseScrollDelta);
        // A frame without events must clear the edges and the scroll of the last one.
        Frame();
        Assert.Equal(Vector2.Zero, state.MouseScrollDelta);
        Assert.False(state.GetMouseButtonUp(1));
    }

    [Fact]
    public void Touches_carry_finger_phase_delta_and_tap_count()
    {
        Frame(InputEvent.TouchDown(7, new Vector2(100, 100)), InputEvent.TouchDown(2, new Vector2(300, 300)));
        Assert.Equal(2, state.TouchCount);
        // Touches are indexed in the order they began, not by finger id: finger 7 comes before
        // finger 2.
        Assert.Equal((7, TouchPhase.Began, 1), (state.GetTouch(0).FingerId, state.GetTouch(0).Phase, state.GetTouch(0).TapCount));
        Frame(InputEvent.TouchMove(7, new Vector2(110, 95)));
        var moved = state.Touches.Single(t => t.FingerId == 7);
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (moved.Phase, moved.DeltaPosition));
        // A finger with no event in the frame stays listed as Stationary.
        Assert.Equal(TouchPhase.Stationary, state.Touches.Single(t => t.FingerId == 2).Phase);
        Frame(InputEvent.TouchUp(7, new Vector2(110, 95)), InputEvent.TouchCancel(2));
        // Lifted and cancelled touches remain for the frame in which they end, so their last phase
        // can be read, and are gone in the next.
        Assert.Equal([TouchPhase.Ended, TouchPhase.Canceled], state.Touches.Select(t => t.Phase));
        Frame();
        Assert.Equal(0, state.TouchCount);

        // A second tap of the same finger soon and near counts two; far away it counts one again.
        Frame(InputEvent.TouchDown(7, new Vector2(112, 96)));
        // This press is two frames, 0.1 seconds, after the release and about 2 units away from it.
        Assert.Equal(2, state.GetTouch(0).TapCount);
        Frame(InputEvent.TouchUp(7, new Vector2(112, 96)));
        // Just as soon after the last release, but 488 units away, so the distance alone restarts
        // the count.
        Frame(InputEvent.TouchDown(7, new Vector2(600, 96)));
        Assert.Equal(1, state.GetTouch(0).TapCount);
    }

    [Fact]
    public void Keys_and_typed_text()
    {
        // Key presses and typed characters are separate events; the text collects the frame's
        // characters in order.
        Frame(InputEvent.KeyDown(KeyCode.A), InputEvent.Text('a'), InputEvent.Text('中'));
        Assert.True(state.GetKeyDown(KeyCode.A));
        Assert.True(state.AnyKeyDown);
        Assert.Equal("a中", state.InputString);
        Frame();
        // The key stays held without further events, while its down edge and the text last one
        // frame.
        Assert.Equal((false, true), (state.GetKeyDown(KeyCode.A), state.GetKey(KeyCode.A)));
        Assert.Equal("", state.InputString);
        Frame(InputEvent.KeyUp(KeyCode.A));
        Assert.Equal((true, false), (state.GetKeyUp(KeyCode.A), state.AnyKey));
    }
}
