/*
 * Maps a value between 0 and 1 to a handle position by setting the handle's anchors within its
 * parent area. Drags run the mapping backwards: OnBeginDrag stores where the handle was grabbed,
 * and OnDrag turns the pointer position into a Value. Both routes end in Set, which clamps,
 * redraws and notifies on a real change. ScrollRect writes Size and uses SetValueWithoutNotify, so
 * its own updates raise no event.
 */
using System.Numerics;
using Quarry.Engine.EventSystems;

namespace Quarry.Engine.UI;

/// <summary>A handle of a given size sliding in its area; its value (0..1) follows drags and drives scroll views.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum ScrollbarDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    private float value;
    private float size = 0.2f;
    /// <summary>
    /// Distance from the handle's centre to the press point, so a grabbed handle does not jump
    /// under the pointer.
    /// </summary>
    private Vector2 grabOffset;

    public RectTransform? HandleRect;
    public ScrollbarDirection Direction = ScrollbarDirection.LeftToRight;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>Share of the area the handle covers (0..1).</summary>
    public float Size
    {
        get => size;
        set
        {
            // A non-finite size counts as 1, a handle that fills the area.
            size = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // A press outside the handle leaves this at zero, so the handle centres on the pointer.
        grabOffset = Vector2.Zero;
        if (HandleRect != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(HandleRect, eventData.PressPosition, eventData.PressEventCamera, out var local)
            && HandleRect.Rect.Contains(local))
            grabOffset = local - HandleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsInteractable() || HandleRect?.Parent is not RectTransform area)
            return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        var r = area.Rect;
        var horizontal = Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
        var centre = local - grabOffset;
        // Only the part not covered by the handle is travel. With a width of 100 and size 0.2 the
        // span is 80; a centre at 50 from the left gives (50 - 10) / 80 = 0.5.
        var span = (horizontal ? r.Width : r.Height) * (1 - size);
        // A handle that fills the area cannot move, and dividing by the span would fail.
        if (span <= 0)
            return;
        var offset = horizontal ? centre.X - r.XMin - r.Width * size / 2 : centre.Y - r.YMin - r.Height * size / 2;
        var t = Math.Clamp(offset / span, 0, 1);
        Value = Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom ? 1 - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>
    /// Stores the value before invoking, so listeners that read Value see the new one. Non-finite
    /// input becomes 0.
    /// </summary>
    private void Set(float v, bool notify)
    {
        var clamped = float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
        var changed = clamped != value;
        value = clamped;
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(clamped);
    }

    private void UpdateVisuals()
    {
        if (HandleRect == null || !HandleRect.IsAlive)
            return;
        var reversed = Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;
        var p = reversed ? 1 - value : value;
        // The inverse of the mapping in OnDrag: value 0.5 with size 0.2 starts at 0.4, so the
        // anchors run from 0.4 to 0.6.
        var start = p * (1 - size);
        if (Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft)
        {
            HandleRect.AnchorMin = new Vector2(start, 0);
            HandleRect.AnchorMax = new Vector2(start + size, 1);
        }
        else
        {
            HandleRect.AnchorMin = new Vector2(0, start);
            HandleRect.AnchorMax = new Vector2(1, start + size);
        }
    }
}
