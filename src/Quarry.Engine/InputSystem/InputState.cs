/*
 * Folds a stream of raw events into state that callers poll during a frame. BeginFrame clears the
 * one-frame results, ages the touches, polls the source and hands each event in order to Apply,
 * which updates what the getters read. Held buttons and keys, the mouse position, unfinished
 * touches and the tap history carry over from frame to frame.
 */
using System.Numerics;

namespace Quarry.Engine.InputSystem;

/// <summary>
/// Polled input for one frame, built from the raw events that arrived before it: buttons and keys held,
/// pressed and released this frame, pointer position, wheel, typed text and touches with phases and taps.
/// </summary>
public sealed class InputState
{
    private const int Buttons = 3;
    private const float TapTime = 0.3f;
    private const float TapDistance = 40f;

    private readonly bool[] held = new bool[Buttons];
    private readonly bool[] down = new bool[Buttons];
    private readonly bool[] up = new bool[Buttons];
    private readonly HashSet<KeyCode> keysHeld = [];
    private readonly HashSet<KeyCode> keysDown = [];
    private readonly HashSet<KeyCode> keysUp = [];
    private readonly List<Touch> touches = [];
    /// <summary>
    /// Keyed by finger and kept after the touch ends, so that the finger's next touch can count as
    /// a repeated tap.
    /// </summary>
    private readonly Dictionary<int, (float Time, Vector2 Position, int Count)> lastTap = [];
    private readonly List<InputEvent> events = [];
    private readonly System.Text.StringBuilder typed = new();
    private float now;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Movement of the mouse since the last frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame (y: up is positive).</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string InputString { get; private set; } = "";

    public int TouchCount => touches.Count;

    /// <summary>
    /// A live view of the internal list: its contents change with the next BeginFrame.
    /// </summary>
    public IReadOnlyList<Touch> Touches => touches;

    public bool AnyKey => keysHeld.Count > 0 || held.Any(h => h);

    public bool AnyKeyDown => keysDown.Count > 0 || down.Any(d => d);

    /// <summary>
    /// The unsigned cast turns a negative number into a huge one, so a single comparison rejects
    /// both -1 and 3, giving false instead of an exception.
    /// </summary>
    public bool GetMouseButton(int button) => (uint)button < Buttons && held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && down[button];

    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && up[button];

    public bool GetKey(KeyCode key) => keysHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => keysDown.Contains(key);

    public bool GetKeyUp(KeyCode key) => keysUp.Contains(key);

    public Touch GetTouch(int index) => touches[index];

    /// <summary>Starts a frame at time <paramref name="time"/> (seconds) with the events the source delivers.</summary>
    public void BeginFrame(IInputSource? source, float time)
    {
        var dt = time - now;
        now = time;
        Array.Clear(down);
        Array.Clear(up);
        keysDown.Clear();
        keysUp.Clear();
        typed.Clear();
        // Saved before events apply, so MouseDelta spans all moves of the frame.
        var previousMouse = MousePosition;
        MouseScrollDelta = Vector2.Zero;
        // Ended touches leave; the rest start the frame stationary.
        touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        // Deltas restart at zero because later moves add to them. Touch is a struct, so the
        // changed copy must be stored back.
        for (var i = 0; i < touches.Count; i++)
            touches[i] = touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero, DeltaTime = dt };
        events.Clear();
        source?.Poll(events);
        foreach (var e in events)
            Apply(e);
        MouseDelta = MousePosition - previousMouse;
        InputString = typed.ToString();
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.MouseMove:
                MousePosition = e.Position;
                break;
            // A button outside 0 to 2 fails the guard and the event has no effect.
            case InputEventKind.MouseDown when (uint)e.Code < Buttons:
                // Repeated presses of a held button raise no new edge. A press and release within
                // one frame leave down and up both true and held false, so a quick click still
                // shows.
                if (!held[e.Code])
                    down[e.Code] = true;
                held[e.Code] = true;
                break;
            case InputEventKind.MouseUp when (uint)e.Code < Buttons:
                if (held[e.Code])
                    up[e.Code] = true;
                held[e.Code] = false;
                break;
            case InputEventKind.Wheel:
                MouseScrollDelta += e.Position;
                break;
            case InputEventKind.KeyDown:
                // Add returns false for a key already held, so key repeat does not count as a new
                // press.
                if (keysHeld.Add((KeyCode)e.Code))
                    keysDown.Add((KeyCode)e.Code);
                break;
            case InputEventKind.KeyUp:
                if (keysHeld.Remove((KeyCode)e.Code))
                    keysUp.Add((KeyCode)e.Code);
                break;
            case InputEventKind.Text:
                typed.Append(e.Character);
                break;
            case InputEventKind.TouchDown:
                TouchBegan(e.Code, e.Position);
                break;
            case InputEventKind.TouchMove:
                TouchMoved(e.Code, e.Position);
                break;
            case InputEventKind.TouchUp:
                TouchEnded(e.Code, e.Position, TouchPhase.Ended);
                break;
            case InputEventKind.TouchCancel:
                TouchEnded(e.Code, null, TouchPhase.Canceled);
                break;
        }
    }

    private void TouchBegan(int finger, Vector2 position)
    {
        var taps = 1;
        // Compares with the finger's previous touch start, not the first of the series. Starts at
        // 1.0, 1.2 and 1.4 s, each 10 units apart, count 1, 2 and 3; another at 1.9 s is 0.5 s
        // later and counts 1 again.
        if (lastTap.TryGetValue(finger, out var last) && now - last.Time <= TapTime && Vector2.Distance(last.Position, position) <= TapDistance)
            taps = last.Count + 1;
        lastTap[finger] = (now, position, taps);
        var index = touches.FindIndex(t => t.FingerId == finger);
        var touch = new Touch { FingerId = finger, Position = position, RawPosition = position, TapCount = taps, Phase = TouchPhase.Began };
        // A finger that is still listed, such as one lifted and pressed again within a frame, has
        // its entry replaced, which keeps one entry per finger.
        if (index >= 0)
            touches[index] = touch;
        else
            touches.Add(touch);
    }

    private void TouchMoved(int finger, Vector2 position)
    {
        var index = touches.FindIndex(t => t.FingerId == finger);
        if (index < 0)
            return;
        var t = touches[index];
        // Must run before Position is overwritten. Moves from x 10 to 15 to 18 in one frame add 5
        // and 3, giving 8.
        t.DeltaPosition += position - t.Position;
        t.Position = position;
        // Began survives moves in the same frame, so a poller still sees the touch start.
        if (t.Phase != TouchPhase.Began)
            t.Phase = TouchPhase.Moved;
        touches[index] = t;
    }

    /// <summary>
    /// The touch stays listed with its final phase for the rest of this frame; the next BeginFrame
    /// removes it. A null position keeps the last point.
    /// </summary>
    private void TouchEnded(int finger, Vector2? position, TouchPhase phase)
    {
        var index = touches.FindIndex(t => t.FingerId == finger);
        if (index < 0)
            return;
        var t = touches[index];
        if (position is { } p)
        {
            t.DeltaPosition += p - t.Position;
            t.Position = p;
        }
        t.Phase = phase;
        touches[index] = t;
    }
}
