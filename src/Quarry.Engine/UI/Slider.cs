/*
 * Holds a number within a range and shows it by moving the anchors of a fill and a handle. Each
 * change of the value ends in Set(float, bool), which clamps, rounds, stores, redraws and then
 * notifies; a press or drag gets there through UpdateDrag, NormalizedValue and Value. FillRect,
 * HandleRect and Direction are plain fields, so a change to them shows only at the next Set, for
 * example on enabling.
 */
using System.Numerics;
using Quarry.Engine.EventSystems;

namespace Quarry.Engine.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the fill area.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    private float value;
    private float minValue;
    private float maxValue = 1;
    private bool wholeNumbers;

    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        // Refits the stored value to the new range, which can notify listeners: raising the
        // minimum from 0 to 0.2 while the value is 0 stores 0.2 and raises OnValueChanged.
        set
        {
            minValue = value;
            Set(this.value, true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A minimum above the maximum still
        // works: from 10 to 0, the value 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0 : Math.Clamp((Value - minValue) / (maxValue - minValue), 0, 1);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left && IsInteractable())
            UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left && IsActiveAndEnabled && IsInteractable())
            UpdateDrag(eventData);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Refits the value and redraws the anchors without notifying listeners.
        Set(value, false);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateDrag(PointerEventData eventData)
    {
        var area = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform;
        if (area == null)
            return;
        var cam = eventData.PressEventCamera ?? RectTransformUtility.EventCameraOf(area);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, cam, out var local))
            return;
        var r = area.Rect;
        // With XMin -50 and Width 200, a local X of 0 gives 0.25, which RightToLeft turns into
        // 0.75.
        var t = Horizontal ? (local.X - r.XMin) / r.Width : (local.Y - r.YMin) / r.Height;
        // An area of zero size divides to NaN or infinity; the value then stays as it was.
        if (!float.IsFinite(t))
            return;
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so the bounds are ordered
        // first. A NaN or infinite input becomes the lower bound.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var clamped = float.IsFinite(v) ? Math.Clamp(v, lo, hi) : lo;
        if (wholeNumbers)
            clamped = MathF.Round(clamped);
        var changed = clamped != value;
        value = clamped;
        // Runs even when the value is unchanged, since the range may have moved under it. The
        // value is stored by now, so listeners called below read the new one.
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(clamped);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (FillRect != null && FillRect.IsAlive)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At n = 0.25 the fill spans 0 to 0.25 of the axis, or 0.75 to 1 when reversed.
            if (Reversed)
                Set(ref min, axis, 1 - n);
            else
                Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && HandleRect.IsAlive)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var p = Reversed ? 1 - n : n;
            // Equal anchors pin the handle to one point on the axis, while it still spans the
            // other axis.
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }
}
