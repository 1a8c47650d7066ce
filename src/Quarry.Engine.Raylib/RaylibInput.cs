/*
 * Turns the state Raylib holds for the window into engine input events. Poll appends to the
 * caller's list in a fixed order: movement, buttons, wheel, keys, then text. Mouse position and
 * buttons are compared with the values kept from the previous poll, while keys rely on Raylib's
 * own pressed and released flags, looked up through the table from BuildKeys. Those flags last one
 * Raylib frame, so Poll should run once in each.
 */
using System.Numerics;
using Quarry.Engine.InputSystem;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarry.Engine.Raylib;

/// <summary>
/// Window mouse, wheel, keys and typed characters as engine input events. Positions are turned to
/// y-up pixels from the bottom-left. GLFW reports no real touches; its emulated ones are the mouse,
/// so they are not fed a second time.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] keys = BuildKeys();
    private readonly bool[] buttons = new bool[3];
    /// <summary>
    /// NaN equals nothing, itself included, so the first poll reports a position wherever the mouse
    /// is.
    /// </summary>
    private Vector2 lastMouse = new(float.NaN);

    public void Poll(List<InputEvent> into)
    {
        var height = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        // Raylib counts y down from the top: in a window 600 high, its y of 590 becomes 10.
        var mouse = new Vector2(m.X, height - m.Y);
        if (mouse != lastMouse)
        {
            into.Add(InputEvent.MouseMove(mouse));
            lastMouse = mouse;
        }
        for (var b = 0; b < buttons.Length; b++)
        {
            var held = RL.IsMouseButtonDown((MouseButton)b);
            if (held != buttons[b])
                into.Add(held ? InputEvent.MouseDown(b) : InputEvent.MouseUp(b));
            buttons[b] = held;
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            into.Add(InputEvent.Wheel(new Vector2(wheel.X, wheel.Y)));
        foreach (var (key, code) in keys)
        {
            if (RL.IsKeyPressed(key) || RL.IsKeyPressedRepeat(key))
            {
                // A repeat comes while the key is still held, so an up event goes first and the
                // following down reads as a new press.
                if (RL.IsKeyPressedRepeat(key))
                    into.Add(InputEvent.KeyUp(code));
                into.Add(InputEvent.KeyDown(code));
            }
            else if (RL.IsKeyReleased(key))
                into.Add(InputEvent.KeyUp(code));
        }
        // Each call takes one code point from Raylib's queue, and 0 means it is empty. A code
        // point above U+FFFF becomes two UTF-16 units and so two text events.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            foreach (var ch in char.ConvertFromUtf32(c))
                into.Add(InputEvent.Text(ch));
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // These loops rely on both enums numbering their letters, digits and function keys
        // consecutively: i = 2 pairs C with C.
        for (var i = 0; i < 26; i++)
            list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++)
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++)
            list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return [.. list];
    }
}
