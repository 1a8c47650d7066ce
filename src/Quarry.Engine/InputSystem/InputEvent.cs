/*
 * Holds one raw input as a small value whose Kind decides which other members carry meaning: Code
 * a button, key or finger number, Position a point or a wheel delta, Character a typed char. The
 * factory methods fill just what their kind needs and leave the rest at defaults, and
 * InputState.Apply switches on Kind to read them back.
 */
using System.Numerics;

namespace Quarry.Engine.InputSystem;

/// <summary>A raw input happening, in the order it arrived; a frame applies them all.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code = 0, Vector2 Position = default, char Character = '\0')
{
    public static InputEvent MouseMove(Vector2 position) => new(InputEventKind.MouseMove, Position: position);

    public static InputEvent MouseDown(int button) => new(InputEventKind.MouseDown, button);

    public static InputEvent MouseUp(int button) => new(InputEventKind.MouseUp, button);

    public static InputEvent Wheel(Vector2 delta) => new(InputEventKind.Wheel, Position: delta);

    public static InputEvent KeyDown(KeyCode key) => new(InputEventKind.KeyDown, (int)key);

    public static InputEvent KeyUp(KeyCode key) => new(InputEventKind.KeyUp, (int)key);

    public static InputEvent Text(char c) => new(InputEventKind.Text, Character: c);

    public static InputEvent TouchDown(int finger, Vector2 position) => new(InputEventKind.TouchDown, finger, position);

    public static InputEvent TouchMove(int finger, Vector2 position) => new(InputEventKind.TouchMove, finger, position);

    public static InputEvent TouchUp(int finger, Vector2 position) => new(InputEventKind.TouchUp, finger, position);

    /// <summary>
    /// Position stays (0, 0) here and is not read: InputState keeps the last known point of a
    /// cancelled touch.
    /// </summary>
    public static InputEvent TouchCancel(int finger) => new(InputEventKind.TouchCancel, finger);
}

public enum InputEventKind
{
    MouseMove,
    MouseDown,
    MouseUp,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
    TouchDown,
    TouchMove,
    TouchUp,
    TouchCancel,
}
