using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.InputSystem;
using EngineInput = Quarry.Engine.InputSystem.Input;

namespace Quarry.Framework;

/// <summary>
/// Classifies the first finger (or the primary mouse button) for world interaction into tap, double tap,
/// hold, hold stop and slash, writes them into the shared <see cref="GameInput.UserInput"/> and calls the
/// process-wide callbacks. Derived classes act on the state in <see cref="SendInputState"/>.
/// </summary>
[LuaExport]
public class BaseTouchInput : GameInput
{
    /// <summary>Seconds within which a second tap makes a double tap.</summary>
    public const float kDoubleClickInt = 0.3f;

    /// <summary>Seconds after the press within which a move is a slash.</summary>
    public const float kMaxSwipeTime = 0.4f;

    /// <summary>Seconds a still finger takes to hold.</summary>
    public const float kHoldTime = 0.5f;

    /// <summary>Pixels the pointer may stray and still be taken for the same tap.</summary>
    public const float kMaxDoubleClickDist = 1.0f;

    public bool isHold;

    public bool oneClick;

    /// <summary>Pixels from the reference point that make a slash.</summary>
    public float kMinSwipeDist = 30;

    /// <summary>Press positions seen by <see cref="EditorInput"/>.</summary>
    public List<Vector3> clickPos = [];

    /// <summary>Whether the game runs inside the engine's editor; this runtime has none.</summary>
    public bool inEditor;

    /// <summary>A slash may still start during this press.</summary>
    public bool newSlash = true;

    /// <summary>The touch path for touches and the mouse.</summary>
    public virtual void UpdateTouchInput()
    {
        var input = UserInput;
        var now = Time.GameTime;
        var pointer = PointerPosition();
        input.TouchState = TouchState.None;
        ExpireOneClick(input, now, pointer);

        Touch? first = EngineInput.TouchCount > 0 ? EngineInput.GetTouch(0) : null;
        if (first is { TapCount: > 1 })
            input.TouchState = TouchState.AFingerDoubleTap;

        if (first is { Phase: TouchPhase.Began } || EngineInput.GetMouseButtonDown(0))
        {
            input.PressTime = now;
            input.TouchState = TouchState.AFingerOneTap;
            input.TouchPointPos = pointer;
            input.BeginPointPos = pointer;
            MouseDown?.Invoke(input);
            newSlash = true;
        }
        else if (first is { Phase: TouchPhase.Stationary })
        {
            if (now - input.PressTime >= kHoldTime)
            {
                isHold = true;
                input.PressTime = now;
                input.TouchState = TouchState.AFingerHold;
                SendInputState();
                return;
            }
        }
        else if (first is { Phase: TouchPhase.Moved } || EngineInput.GetMouseButton(0))
        {
            MouseMove?.Invoke(input);
            if (Vector3.Distance(pointer, input.TouchPointPos) >= kMinSwipeDist && now - input.PressTime <= kMaxSwipeTime && newSlash)
            {
                input.TouchState = TouchState.AFingerSlash;
                input.SlashDir = first is { } touch ? new Vector3(touch.DeltaPosition, 0) : pointer - input.TouchPointPos;
                input.SlashBeginPos = input.TouchPointPos;
                input.TouchPointPos = pointer;
                newSlash = false;
                Slash?.Invoke(input);
            }
        }
        else if (first is { Phase: TouchPhase.Ended or TouchPhase.Canceled } || EngineInput.GetMouseButtonUp(0))
        {
            if (isHold)
                input.TouchState = TouchState.AFingerHoldStop;
            isHold = false;
            MouseUp?.Invoke(input);
        }

        if (input.TouchState != TouchState.None)
            SendInputState();
    }

    /// <summary>A mouse-only variant for derived classes: presses alternate between tap and double tap.</summary>
    public virtual void EditorInput()
    {
        var input = UserInput;
        var now = Time.GameTime;
        var pointer = MousePosition();
        input.TouchState = TouchState.None;
        ExpireOneClick(input, now, pointer);

        if (EngineInput.GetMouseButtonDown(0))
        {
            clickPos.Add(pointer);
            input.TouchState = oneClick ? TouchState.AFingerDoubleTap : TouchState.AFingerOneTap;
            oneClick = !oneClick;
            input.PressTime = now;
            input.TouchPointPos = pointer;
            input.BeginPointPos = pointer;
            newSlash = true;
            MouseDown?.Invoke(input);
        }
        else if (EngineInput.GetMouseButton(0))
        {
            if (newSlash && Vector3.Distance(pointer, input.BeginPointPos) >= kMinSwipeDist && now - input.PressTime <= kMaxSwipeTime)
            {
                input.TouchState = TouchState.AFingerSlash;
                input.SlashDir = pointer - input.BeginPointPos;
                input.SlashBeginPos = input.BeginPointPos;
                newSlash = false;
                Slash?.Invoke(input);
            }
            else if (now - input.PressTime >= kHoldTime)
            {
                isHold = true;
                input.PressTime = now;
                input.TouchState = TouchState.AFingerHold;
            }
        }
        else if (EngineInput.GetMouseButtonUp(0))
        {
            if (isHold)
                input.TouchState = TouchState.AFingerHoldStop;
            isHold = false;
            MouseUp?.Invoke(input);
        }

        if (input.TouchState != TouchState.None)
            SendInputState();
    }

    /// <summary>Called with a state other than none; empty here.</summary>
    public virtual void SendInputState()
    {
    }

    protected override void Update()
    {
        // The editor's own input path does not exist in this runtime.
        inEditor = false;
        UpdateTouchInput();
    }

    private void ExpireOneClick(UserInput input, float now, Vector3 pointer)
    {
        if (oneClick && (now - input.PressTime > kDoubleClickInt || Vector3.Distance(pointer, input.TouchPointPos) > kMaxDoubleClickDist))
            oneClick = false;
    }

    private static Vector3 PointerPosition() =>
        EngineInput.TouchCount > 0 ? new Vector3(EngineInput.GetTouch(0).Position, 0) : MousePosition();

    private static Vector3 MousePosition() => new(EngineInput.MousePosition, 0);
}
