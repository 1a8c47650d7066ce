using System.Numerics;

namespace Quarry.Engine.InputSystem;

/// <summary>The polled input of the current frame, as components read it.</summary>
public static class Input
{
    /// <summary>The state the host refreshes at the start of every frame.</summary>
    public static InputState State { get; set; } = new();

    /// <summary>Whether the device reports touches (an emulated phone does; the desktop mouse does not).</summary>
    public static bool TouchSupported { get; set; }

    public static bool MultiTouchEnabled { get; set; } = true;

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static string InputString => State.InputString;

    public static int TouchCount => State.TouchCount;

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
}
