/*
 * Checks which touch states come out of taps, holds, slashes and double taps. Events are queued on
 * the host's input and take effect as frames are stepped; Recorder then notes the current state
 * each time SendInputState runs, and the static GameInput callbacks write to calls. The number of
 * frames stepped therefore matters as much as the events. EditorRecorder replaces the per-frame
 * update with the mouse-only path.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.InputSystem;

namespace Quarry.Framework.Tests.ui;

/// <summary>The world-interaction input driven by injected fingers and the mouse, 0.02 s a frame.</summary>
public sealed class BaseTouchInputTests : IDisposable
{
    private readonly UiHost ui = new();
    private readonly Recorder input;
    private readonly List<string> calls = [];

    public BaseTouchInputTests()
    {
        input = new SceneObject("input").AddComponent<Recorder>();
        // The callbacks are static and assigned, not added, so handlers left by an earlier test
        // are replaced and write nothing more.
        GameInput.MouseDown = u => calls.Add("down");
        GameInput.MouseMove = u => calls.Add("move");
        GameInput.MouseUp = u => calls.Add("up");
        GameInput.Slash = u => calls.Add("slash");
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Queueing alone does nothing until a frame runs. With more than one frame, the finger stays
    /// in the state the event left it in.
    /// </summary>
    private void Finger(InputEvent e, int frames = 1)
    {
        ui.Host.Input.Enqueue(e);
        ui.Host.Step(frames);
    }

    [Fact]
    public void A_tap_then_a_second_tap_gives_one_tap_and_a_double_tap()
    {
        Finger(InputEvent.TouchDown(0, new Vector2(100, 100)));
        Assert.Same(input, GameInput.Instance);
        Assert.Equal([TouchState.AFingerOneTap], input.States);
        Assert.Equal(new Vector3(100, 100, 0), GameInput.UserInput.BeginPointPos);
        Finger(InputEvent.TouchUp(0, new Vector2(100, 100)));
        Assert.Equal(["down", "up"], calls);

        // The second tap begins as a tap; held, the finger reads as a double tap.
        Finger(InputEvent.TouchDown(0, new Vector2(100, 100)), 3);
        // The first entry is the first tap. The three held frames add a tap and then a double tap
        // on each later frame.
        Assert.Equal([TouchState.AFingerOneTap, TouchState.AFingerOneTap, TouchState.AFingerDoubleTap, TouchState.AFingerDoubleTap], input.States);
    }

    [Fact]
    public void A_still_finger_holds_every_half_second_and_its_release_stops_the_hold()
    {
        Finger(InputEvent.TouchDown(0, new Vector2(100, 100)));
        // 24 frames after the press come to 0.48 s, just short of the half second.
        ui.Host.Step(24);
        Assert.Equal([TouchState.AFingerOneTap], input.States);
        // Half a second lands on the 25th or 26th frame, as the sums of 0.02 round.
        ui.Host.Step(2);
        Assert.Equal([TouchState.AFingerOneTap, TouchState.AFingerHold], input.States);
        Assert.True(input.isHold);
        // 26 more frames are 0.52 s, room for one further hold but not two.
        ui.Host.Step(26);
        Assert.Equal([TouchState.AFingerOneTap, TouchState.AFingerHold, TouchState.AFingerHold], input.States);
        Finger(InputEvent.TouchUp(0, new Vector2(100, 100)));
        Assert.Equal(TouchState.AFingerHoldStop, input.States[^1]);
        Assert.False(input.isHold);
        Assert.Equal("up", calls[^1]);
    }

    [Theory]
    // Frames before the move, whether the move is a slash (within 0.4 s of the press).
    [InlineData(5, true)]
    [InlineData(25, false)]
    public void A_quick_move_of_30_pixels_is_one_slash(int wait, bool slashes)
    {
        Finger(InputEvent.TouchDown(0, new Vector2(100, 100)));
        // The press has already used one frame, hence the minus one. A wait of 5 is about 0.1 s
        // and still allows a slash; 25 is about 0.5 s and does not.
        ui.Host.Step(wait - 1);
        // The finger must not be still on the frame of the hold check, or it would hold instead.
        Finger(InputEvent.TouchMove(0, new Vector2(110, 100)));
        // At 135 the finger is 35 pixels from its start, past the 30 needed; at 110 it was only 10
        // away. The further move to 170 must not give a second slash.
        Finger(InputEvent.TouchMove(0, new Vector2(135, 100)));
        Finger(InputEvent.TouchMove(0, new Vector2(170, 100)));
        Assert.Equal(slashes ? 1 : 0, input.States.Count(s => s == TouchState.AFingerSlash));
        Assert.Equal(slashes ? 1 : 0, calls.Count(c => c == "slash"));
        if (slashes)
        {
            // SlashDir is the last frame's movement, 135 - 110 = 25, not the 35 pixels from the
            // start.
            Assert.Equal(new Vector3(25, 0, 0), GameInput.UserInput.SlashDir);
            Assert.Equal(new Vector3(100, 100, 0), GameInput.UserInput.SlashBeginPos);
            // Still 135, where the slash was recognised, although the finger has since moved to
            // 170.
            Assert.Equal(new Vector3(135, 100, 0), GameInput.UserInput.TouchPointPos);
        }
    }

    [Fact]
    public void The_mouse_taps_and_slashes_as_a_finger_does()
    {
        ui.Host.Input.MoveMouse(new Vector2(200, 200));
        ui.Host.Input.PressMouse();
        ui.Host.Step();
        ui.Host.Input.MoveMouse(new Vector2(200, 240));
        ui.Host.Step();
        ui.Host.Input.ReleaseMouse();
        ui.Host.Step();
        Assert.Equal([TouchState.AFingerOneTap, TouchState.AFingerSlash], input.States);
        Assert.Equal(new Vector3(0, 40, 0), GameInput.UserInput.SlashDir);
        Assert.Equal(["down", "move", "slash", "up"], calls);
    }

    [Fact]
    public void The_mouse_only_variant_alternates_taps_and_double_taps()
    {
        // Turns off the first recorder so that the editor variant alone handles the mouse.
        input.Enabled = false;
        var editor = new SceneObject("editor").AddComponent<EditorRecorder>();
        for (var i = 0; i < 3; i++)
        {
            ui.Host.Input.MoveMouse(new Vector2(300, 300));
            ui.Host.Input.PressMouse();
            ui.Host.Step();
            ui.Host.Input.ReleaseMouse();
            ui.Host.Step();
        }

        // The third press is a plain tap again: a double tap uses up the pair instead of chaining.
        Assert.Equal([TouchState.AFingerOneTap, TouchState.AFingerDoubleTap, TouchState.AFingerOneTap], editor.States);
        Assert.Equal(3, editor.clickPos.Count);
    }

    private class Recorder : BaseTouchInput
    {
        [NonSerialized]
        public List<TouchState> States = [];

        /// <summary>
        /// Overrides the sending step to store the state's value at that moment, so later changes
        /// to UserInput do not alter the list.
        /// </summary>
        public override void SendInputState() => States.Add(UserInput.TouchState);
    }

    private sealed class EditorRecorder : Recorder
    {
        protected override void Update() => EditorInput();
    }
}
