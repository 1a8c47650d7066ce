/*
 * Moves Content inside ViewRect by writing its AnchoredPosition, driven by drags, the wheel,
 * scrollbars and the normalized-position properties. UpdateBounds measures both rectangles in the
 * viewport's space, and CalculateOffset reads that cached result, so the bounds must be fresh
 * before it is called. Pointer handlers move the content at once; LateUpdate then applies inertia
 * or the spring, samples the drag speed, refreshes the scrollbars and raises OnValueChanged.
 * OnDrag has no effect until OnBeginDrag has succeeded. Scrollbar input comes back through the
 * listeners that HookScrollbars attaches, while updates sent to the bars are silent, which keeps
 * the two from driving each other in a loop.
 */
using System.Numerics;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>
/// A scroll view: its content moves inside the viewport by drags and the wheel, keeps moving with inertia,
/// and stays inside the viewport (clamped) or springs back (elastic). Positions are in the viewport's space.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        /// <summary>
        /// CalculateOffset returns zero in this mode, so the content is neither stopped nor pulled
        /// back.
        /// </summary>
        Unrestricted,
        /// <summary>
        /// Drags and the wheel may pass the edge; LateUpdate springs the content back once no drag
        /// is active.
        /// </summary>
        Elastic,
        /// <summary>
        /// Drag, wheel and inertia steps are corrected by the full offset before they are written.
        /// </summary>
        Clamped,
    }

    /// <summary>
    /// Pointer position in ViewRect space when the drag began. OnDrag measures the total movement
    /// from here, so errors do not add up from event to event.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// Speed of AnchoredPosition in units per second, sampled during a drag and spent by LateUpdate
    /// afterwards.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    private bool scrolling;
    /// <summary>
    /// Both rectangles are in ViewRect space and only as recent as the last UpdateBounds call.
    /// </summary>
    private Rect viewBounds;
    private Rect contentBounds;
    private Rect prevViewBounds;
    private Rect prevContentBounds;
    /// <summary>
    /// Content position at the last change LateUpdate recorded; the drag speed is measured against
    /// it.
    /// </summary>
    private Vector2 prevPosition;
    /// <summary>
    /// False from OnEnable until LateUpdate has recorded a state, so that first pass fills the
    /// scrollbars without raising OnValueChanged.
    /// </summary>
    private bool hasPrev;
    /// <summary>
    /// The bars that carry the listeners now. They can differ from the public fields until
    /// HookScrollbars compares them.
    /// </summary>
    private Scrollbar? hookedHorizontal;
    private Scrollbar? hookedVertical;
    private bool barsChanged;

    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType Movement = MovementType.Elastic;

    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;

    public float ScrollSensitivity = 1;
    public Scrollbar? HorizontalScrollbar;
    public Scrollbar? VerticalScrollbar;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>Whether a wheel scroll moved the content this frame.</summary>
    public bool IsScrolling => scrolling;

    /// <summary>
    /// Without a Viewport the object's own transform serves, and the cast throws if that is not a
    /// RectTransform.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>0 at the left/bottom edge of the content, 1 at the right/top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// A left press stops content that is still gliding, even if no drag follows.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left)
            velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || Content == null)
            return;
        UpdateBounds();
        // If the pointer ray misses the viewport's plane, dragging stays false and OnDrag ignores
        // the gesture.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out pointerStartLocal))
            return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerEventData.InputButton.Left || Content == null)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        UpdateBounds();
        // This is where the content would sit if it followed the pointer exactly. CalculateOffset
        // expects a movement relative to the measured bounds, hence the subtraction of the current
        // position.
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // The full correction puts the content edge exactly on the viewport edge. Clamped movement
        // ends here; elastic movement gives part of the overshoot back below.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Past the edge the content follows the pointer less and less.
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Velocity is left as it is, so LateUpdate carries the content on from the speed of the drag.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left)
            dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content == null)
            return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Wheel up is positive; moving the content down shows what lies above.
        delta.Y *= -1;
        // A view that scrolls on one axis takes the stronger wheel component, so a sideways wheel
        // also scrolls a vertical list: a delta of (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }
        scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic movement is not corrected here; an overshoot from the wheel is pulled back by
        // LateUpdate.
        if (Movement == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void OnEnable()
    {
        HookScrollbars();
        hasPrev = false;
    }

    protected override void OnDisable()
    {
        UnhookScrollbars();
        dragging = false;
        scrolling = false;
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Runs the frame in a fixed order: measure, move by spring or inertia, sample the drag speed,
    /// measure again, then compare with the recorded state and notify. The sampling needs
    /// prevPosition from before this frame, so it has to come ahead of the block that overwrites
    /// it.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Content == null)
            return;
        // Repeating this each frame picks up scrollbar fields that were assigned after OnEnable.
        HookScrollbars();
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        // A zero delta asks how far the content is out of place right now.
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0 && !dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var v = Get(velocity, axis);
                var p = Get(position, axis);
                var o = Get(offset, axis);
                // The spring works per axis and regardless of Inertia, so one axis can settle
                // while the other still glides.
                if (Movement == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate. With a
                    // rate of 0.135, a speed of 1000 and dt of 0.1, about 819 remains and the
                    // content moves about 82 units.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Exponential decay does not reach zero by itself, so speeds below one unit
                    // per second are cut off.
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    p += v * dt;
                }
                else
                    v = 0;
                Set(ref velocity, axis, v);
                Set(ref position, axis, p);
            }
            if (Movement == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            // Blending with a weight of dt * 10 smooths jerky pointer input: at dt 0.02 the new
            // sample counts for a fifth. The cap of 1 keeps long frames from extrapolating.
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        UpdateBounds();
        if (barsChanged)
        {
            // A newly attached scrollbar shows the current position at once.
            UpdateScrollbars(offset);
            barsChanged = false;
        }
        // Size changes of the viewport or content count as changes too, because they alter the
        // normalized position and the handle size.
        if (!hasPrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            UpdateScrollbars(offset);
            if (hasPrev)
                OnValueChanged.Invoke(NormalizedPosition);
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = Content.AnchoredPosition;
            hasPrev = true;
        }
        // Cleared last, so IsScrolling stays true from the wheel event to the end of this update.
        scrolling = false;
    }

    /// <summary>What the content must move by, after moving it by <paramref name="delta"/>, to lie inside the viewport.</summary>
    internal Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted)
            return offset;
        // UpdateBounds has widened small content to the viewport's size, so one edge test per axis
        // is enough. With a view of 0 to 100, content of -50 to 150 and a delta of 70, the left
        // edge lands at 20 and the offset is -20.
        var min = contentBounds.Min;
        var max = contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            if (min.X > viewBounds.XMin)
                offset.X = viewBounds.XMin - min.X;
            else if (max.X < viewBounds.XMax)
                offset.X = viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < viewBounds.YMax)
                offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.YMin)
                offset.Y = viewBounds.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>Recomputes the viewport and content rectangles in the viewport's space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        viewBounds = view.Rect;
        if (Content == null)
        {
            contentBounds = default;
            return;
        }
        // Going through world corners takes the content's scale and rotation into account; the
        // result is the axis-aligned box around the four transformed corners.
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the viewport is treated as viewport-sized around its pivot, so it stays put.
        var pivot = Content.Pivot;
        var w = x1 - x0;
        var h = y1 - y0;
        if (w < viewBounds.Width)
        {
            // The pivot decides how the padding is shared. Content 100 wide in a view of 300 gets
            // 100 on each side at pivot 0.5, but all 200 on the right at pivot 0.
            var extra = viewBounds.Width - w;
            x0 -= extra * pivot.X;
            x1 += extra * (1 - pivot.X);
        }
        if (h < viewBounds.Height)
        {
            var extra = viewBounds.Height - h;
            y0 -= extra * pivot.Y;
            y1 += extra * (1 - pivot.Y);
        }
        contentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Single write path for drags, the wheel and LateUpdate. It restores the axes that are
    /// switched off and measures again after a move, so callers can rely on the bounds.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null)
            return;
        var current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var contentSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        var viewSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        var contentMin = axis == 0 ? contentBounds.XMin : contentBounds.YMin;
        var viewMin = axis == 0 ? viewBounds.XMin : viewBounds.YMin;
        // Nothing is hidden on this axis, so the division below would be by zero or nearly so; the
        // answer is then just one end or the other.
        if (contentSize <= viewSize + 1e-4f)
            return viewMin > contentMin ? 1 : 0;
        // With a view of 0 to 100 and content of -50 to 150, this gives 50 / 100 = 0.5. An
        // overshoot gives values below 0 or above 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverts GetNormalized: it finds where the content's lower edge must lie and moves by the
    /// difference. With a view of 0 to 100 and content of -50 to 150, a value of 0.25 wants the
    /// edge at -25, a move of +25. The value is not clamped, and non-finite values are ignored.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content == null || !float.IsFinite(value))
            return;
        UpdateBounds();
        var contentSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        var viewSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        var hidden = contentSize - viewSize;
        var wantedMin = (axis == 0 ? viewBounds.XMin : viewBounds.YMin) - value * hidden;
        var move = wantedMin - (axis == 0 ? contentBounds.XMin : contentBounds.YMin);
        // Tiny moves return early and so leave the velocity untouched.
        if (MathF.Abs(move) < 1e-4f)
            return;
        var position = Content.AnchoredPosition;
        Set(ref position, axis, Get(position, axis) + move);
        Content.AnchoredPosition = position;
        velocity = Vector2.Zero;
        UpdateBounds();
    }

    /// <summary>
    /// An overshoot shortens the handle: a view of 100, content of 400 and an offset of 20 give 80
    /// / 400 = 0.2 instead of 0.25. The value is set silently, since a notification would reach
    /// SetNormalized with the clamped value, undoing the elastic overshoot and zeroing the
    /// velocity.
    /// </summary>
    private void UpdateScrollbars(Vector2 offset)
    {
        if (HorizontalScrollbar != null && HorizontalScrollbar.IsAlive)
        {
            HorizontalScrollbar.Size = contentBounds.Width > 0 ? Math.Clamp((viewBounds.Width - MathF.Abs(offset.X)) / contentBounds.Width, 0, 1) : 1;
            HorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar != null && VerticalScrollbar.IsAlive)
        {
            VerticalScrollbar.Size = contentBounds.Height > 0 ? Math.Clamp((viewBounds.Height - MathF.Abs(offset.Y)) / contentBounds.Height, 0, 1) : 1;
            VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>
    /// Moves the listeners from the old bar to the new one only when the field has changed, so
    /// repeated calls do not add a listener twice.
    /// </summary>
    private void HookScrollbars()
    {
        if (hookedHorizontal != HorizontalScrollbar)
        {
            hookedHorizontal?.OnValueChanged.RemoveListener(OnHorizontalBar);
            hookedHorizontal = HorizontalScrollbar;
            hookedHorizontal?.OnValueChanged.AddListener(OnHorizontalBar);
            barsChanged = true;
        }
        if (hookedVertical != VerticalScrollbar)
        {
            hookedVertical?.OnValueChanged.RemoveListener(OnVerticalBar);
            hookedVertical = VerticalScrollbar;
            hookedVertical?.OnValueChanged.AddListener(OnVerticalBar);
            barsChanged = true;
        }
    }

    private void UnhookScrollbars()
    {
        hookedHorizontal?.OnValueChanged.RemoveListener(OnHorizontalBar);
        hookedVertical?.OnValueChanged.RemoveListener(OnVerticalBar);
        hookedHorizontal = hookedVertical = null;
    }

    private void OnHorizontalBar(float v) => SetNormalized(v, 0);

    private void OnVerticalBar(float v) => SetNormalized(v, 1);

    /// <summary>
    /// Turns an overshoot into a damped one that approaches viewSize but does not reach it. An
    /// overshoot of 100 in a view of 200 gives (1 - 1 / 1.275) * 200, about 43. The sign is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? overStretching : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower bound keeps the division below finite when Elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A polynomial approximation of e to the power -x, which stays stable for large steps.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target from the starting side; the value then
        // snaps to it and the velocity becomes zero, so the spring does not swing through.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }
}
