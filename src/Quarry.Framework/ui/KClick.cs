using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.EventSystems;
using Quarry.Engine.InputSystem;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using EngineInput = Quarry.Engine.InputSystem.Input;

namespace Quarry.Framework;

/// <summary>
/// Turns one press of a UI control into click, long press, drag, press-drag and swipe gestures, shows its
/// press effects, and lets one control be pressed and one click fire per frame across all controls.
/// Positions are screen pixels, y up.
/// </summary>
[LuaExport]
public partial class KClick : Behaviour, IPointerDownHandler, IClear
{
    /// <summary>1 after a click fired this frame; the lifecycle driver resets it at the end of each frame.</summary>
    public static int clicked;

    /// <summary>Instance id of the control being pressed; 0 when none.</summary>
    public static int multiTouch;

    public Action<Vector2>? onClick;
    public Action<Vector2>? onLongpress;
    public Action<Vector2>? onUp;
    public Action<Vector2>? onDown;
    public Action<Vector2>? onPressDrag;
    public Action<Vector2>? onBeginDrag;
    public Action<Vector2>? onDrag;
    public Action<Vector2>? onEndDrag;
    public Action<Vector2>? onLongPressClick;

    /// <summary>Called once before the next click, then cleared.</summary>
    public Action<Vector2>? onGuideFinish;

    /// <summary>Called once after the next click, then cleared.</summary>
    public Action<Vector2>? onGuideTrigger;

    public Action<Gesture, Vector2, float>? onBeginGesture;
    public Action<Gesture, Vector2, float>? onGesture;

    /// <summary>Pixels of movement that start a drag.</summary>
    public int threshold = 20;

    /// <summary>Seconds of holding that make a long press.</summary>
    public float pressTime = 0.2f;

    /// <summary>A click still fires after a drag or a long press.</summary>
    public bool isBtn;

    /// <summary>The camera the control is seen through; the UI camera when it starts.</summary>
    public Camera? targetCamera;

    public bool isPointDown;
    public bool isGestured;
    public bool isDraged;
    public bool isLongPressed;
    public Gesture gesture = Gesture.None;
    public Vector2 pointDownPos;
    public float pointDownTime;

    /// <summary>The hit rectangle of clicks (the control's own).</summary>
    public RectTransform? rectTranform;

    /// <summary>The event of the press.</summary>
    public PointerEventData? pointerData;

    /// <summary>The press effects on the control.</summary>
    public List<UIEffectShow> effectArray = [];

    /// <summary>Swipe angle in degrees, 0 to 90.</summary>
    public float degree;

    /// <summary>The finger being tracked; −1 for none.</summary>
    public int fingerId = -1;

    /// <summary>The press effects were shown.</summary>
    public bool downEffect;

    private const float GestureDistance = 50;
    private bool _interactable = true;

    /// <summary>Whether a click may fire; setting it shows or hides the press effects.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            foreach (var effect in effectArray.ToArray())
            {
                if (effect.IsAlive)
                    effect.SetShowState(value);
            }
        }
    }

    /// <summary>True when no click fired yet this frame.</summary>
    public static bool CanClick => clicked == 0;

    /// <summary>Blocks every click for the rest of this frame.</summary>
    public static void BlockClick() => clicked = 1;

    /// <summary>Resets the once-per-frame click guard; the lifecycle driver calls it at the end of each frame.</summary>
    public static void ClickUpdate() => clicked = 0;

    /// <summary>Sets the hold time of a long press.</summary>
    public void SetPressTime(float t) => pressTime = t;

    /// <summary>Drops every callback.</summary>
    public void clear()
    {
        onClick = null;
        onLongpress = null;
        onUp = null;
        onDown = null;
        onPressDrag = null;
        onBeginDrag = null;
        onDrag = null;
        onEndDrag = null;
        onLongPressClick = null;
        onGuideFinish = null;
        onGuideTrigger = null;
        onBeginGesture = null;
        onGesture = null;
    }

    /// <summary>Drops every callback when the object is cleared before destruction.</summary>
    public void OnClear(SceneObject target) => clear();

    /// <summary>A press from the event system; ignored while another control is pressed.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (multiTouch != 0 && multiTouch != InstanceId)
            return;
        multiTouch = InstanceId;
        isPointDown = true;
        isGestured = false;
        isDraged = false;
        isLongPressed = false;
        gesture = Gesture.None;
        degree = 0;
        downEffect = false;
        pointerData = eventData;
        // The finger that pressed this control is the one to follow, not merely the first on the screen.
        fingerId = eventData.PointerId >= 0 ? eventData.PointerId : -1;
        pressedByTouch = eventData.PointerId >= 0;
        lastTouchPosition = eventData.Position;
        pointDownPos = GetTouchPosition();
        pointDownTime = Time.GameTime;
        onDown?.Invoke(pointDownPos);
        if (!IsAlive || !interactable)
            return;
        foreach (var effect in effectArray.ToArray())
        {
            if (effect.IsAlive)
                effect.OnDown();
        }

        downEffect = true;
    }

    protected override void Awake()
    {
        rectTranform = SceneObject.GetComponent<RectTransform>();
        effectArray = [.. SceneObject.GetComponents<UIEffectShow>()];
        FindAudio();
    }

    protected override void Start() =>
        targetCamera ??= UIManager.uiCamera ?? RectTransformUtility.EventCameraOf(Transform);

    protected override void OnEnable() => ResetPress();

    protected override void OnDisable() => ResetPress();

    protected override void Update()
    {
        if (!isPointDown)
            return;
        var pos = GetTouchPosition();
        if (IsTouchUp())
        {
            Release(pos);
            return;
        }

        var far = (pos - pointDownPos).LengthSquared() >= threshold * threshold;
        if (!isDraged)
        {
            if (far)
            {
                onBeginDrag?.Invoke(pos);
                if (!IsAlive)
                    return;
                isDraged = true;
            }
            else if (!isLongPressed && Time.GameTime - pointDownTime > pressTime)
            {
                isLongPressed = true;
                if (onLongpress is { } longpress)
                {
                    PlayLongPressSound();
                    longpress(pos);
                }

                return;
            }
        }

        if (isDraged)
        {
            DragStep(pos);
            if (!IsAlive)
                return;
        }

        if (isLongPressed && far)
            onPressDrag?.Invoke(pos);
    }

    private bool pressedByTouch;
    private Vector2 lastTouchPosition;

    // The press tells the device: the input module gives the mouse negative pointer ids and fingers their own.
    private bool UsesTouch => pressedByTouch;

    // The control's sounds (its click and long-press clips through the audio manager) are played here.
    partial void FindAudio();

    partial void PlayLongPressSound();

    partial void PlayClickSound();

    private void DragStep(Vector2 pos)
    {
        onDrag?.Invoke(pos);
        if (!IsAlive)
            return;
        if (isGestured)
        {
            onGesture?.Invoke(gesture, pos, degree);
            return;
        }

        var dx = pos.X - pointDownPos.X;
        var dy = pos.Y - pointDownPos.Y;
        if (MathF.Abs(dx) <= GestureDistance && MathF.Abs(dy) <= GestureDistance)
            return;
        var right = pos.X > pointDownPos.X;
        var up = pos.Y > pointDownPos.Y;
        gesture = right ? (up ? Gesture.RightUp : Gesture.RightDown) : (up ? Gesture.LeftUp : Gesture.LeftDown);
        degree = MathF.Atan2(MathF.Abs(dy), MathF.Abs(dx)) * 180 / MathF.PI;
        isGestured = true;
        onBeginGesture?.Invoke(gesture, pos, degree);
    }

    private void Release(Vector2 pos)
    {
        multiTouch = 0;
        isPointDown = false;
        fingerId = -1;
        var near = (pos - pointDownPos).LengthSquared() < threshold * threshold;
        // Any callback may destroy this control (a window closing itself): stop once it is gone.
        onUp?.Invoke(pos);
        if (!IsAlive)
            return;
        if (isLongPressed && near)
        {
            onLongPressClick?.Invoke(pos);
            if (!IsAlive)
                return;
        }

        Click(pos);
        if (!IsAlive)
            return;
        if (isDraged)
        {
            onEndDrag?.Invoke(pos);
            if (!IsAlive)
                return;
        }

        if (interactable && downEffect)
        {
            foreach (var effect in effectArray.ToArray())
            {
                if (effect.IsAlive)
                    effect.OnUp();
            }
        }

        downEffect = false;
    }

    private void Click(Vector2 pos)
    {
        if (!interactable || clicked != 0 || (!isBtn && (isDraged || isLongPressed)))
            return;
        var inside = rectTranform is { IsAlive: true } rect && RectTransformUtility.RectangleContainsScreenPoint(rect, pos, targetCamera);
        if (!inside && (pos - pointDownPos).LengthSquared() >= 9)
            return;
        PlayClickSound();
        if (onGuideFinish is { } guideFinish)
        {
            onGuideFinish = null;
            guideFinish(pos);
            if (!IsAlive)
                return;
        }

        if (onClick is { } click)
        {
            click(pos);
            clicked = 1;
            if (!IsAlive)
                return;
        }

        if (onGuideTrigger is { } guideTrigger)
        {
            onGuideTrigger = null;
            guideTrigger(pos);
        }
    }

    /// <summary>Screen position of the pointer: the mouse, the tracked finger, or the control itself when no finger is down.</summary>
    private Vector2 GetTouchPosition()
    {
        if (!UsesTouch)
            return EngineInput.MousePosition;
        if (TrackedTouch() is { } tracked)
            return lastTouchPosition = tracked.Position;
        // A tracked finger that vanished is not replaced by another: the press ends where it was last seen.
        if (fingerId >= 0)
            return lastTouchPosition;
        if (AdoptFirstTouch() is { } adopted)
            return lastTouchPosition = adopted.Position;
        return lastTouchPosition = RectTransformUtility.WorldToScreenPoint(targetCamera, Transform.Position);
    }

    /// <summary>
    /// Whether the press is over: the mouse button is no longer held, or the tracked finger ended, was
    /// cancelled or vanished. A press no finger holds any more counts as released, or it would block every
    /// other control for good.
    /// </summary>
    private bool IsTouchUp()
    {
        if (!UsesTouch)
            return EngineInput.GetMouseButtonUp(0) || !EngineInput.GetMouseButton(0);
        if (fingerId < 0 && AdoptFirstTouch() is null)
            return true;
        return TrackedTouch() is not { } touch || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
    }

    private Touch? TrackedTouch()
    {
        if (fingerId < 0)
            return null;
        for (var i = 0; i < EngineInput.TouchCount; i++)
        {
            var t = EngineInput.GetTouch(i);
            if (t.FingerId == fingerId)
                return t;
        }

        return null;
    }

    private Touch? AdoptFirstTouch()
    {
        for (var i = 0; i < EngineInput.TouchCount; i++)
        {
            var t = EngineInput.GetTouch(i);
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                fingerId = t.FingerId;
                return t;
            }
        }

        return null;
    }

    private void ResetPress()
    {
        isPointDown = false;
        isGestured = false;
        isDraged = false;
        isLongPressed = false;
        fingerId = -1;
        // Another control may be the pressed one: leave its press alone.
        if (multiTouch == InstanceId)
            multiTouch = 0;
    }
}
