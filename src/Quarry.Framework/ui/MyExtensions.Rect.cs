/*
 * Resizes and re-anchors UI rectangles while holding a chosen point or the whole rectangle in
 * place. A pivot change is corrected by measurement: SetPivotSmart reads the lower-left corner
 * before and after, then moves the element back by the difference. An anchor change is corrected
 * by calculation: SetAnchorSmart turns the anchor step into parent units and takes it out of the
 * anchored position and size. Both handle one axis per call, 0 for x and any other value for y, so
 * the two-component methods call them twice.
 */
using System.Numerics;
using Quarry.Engine.UI;

namespace Quarry.Framework;

public static partial class MyExtensions
{
    /// <summary>Resizes the rectangle to (w, h) around its pivot.</summary>
    public static void SetSize(this RectTransform rect, float w, float h)
    {
        // The pivot decides how the growth is shared. From width 100 to 140 with pivot x 0.25, the
        // left edge moves out by 10 and the right edge by 30; a negative growth pulls the edges in
        // the same way.
        var growth = new Vector2(w - rect.Rect.Width, h - rect.Rect.Height);
        var p = rect.Pivot;
        rect.OffsetMin -= growth * p;
        rect.OffsetMax += growth * (Vector2.One - p);
    }

    /// <summary>Sets the pivot, keeping the element where it is.</summary>
    public static void setPivot(this RectTransform rect, float x, float y)
    {
        SetPivotSmart(rect, x, 0, true, false);
        SetPivotSmart(rect, y, 1, true, false);
    }

    /// <summary>Sets the lower anchor, keeping the element's rectangle in place.</summary>
    public static void setAnchorMin(this RectTransform rect, float x, float y)
    {
        // The flags ask for the exact anchor value even where the offset is rounded, and leave the
        // order with the upper anchor unchecked, so the lower anchor may end above it.
        SetAnchorSmart(rect, x, 0, false, true, true, false, false);
        SetAnchorSmart(rect, y, 1, false, true, true, false, false);
    }

    /// <summary>Sets the upper anchor, keeping the element's rectangle in place.</summary>
    public static void setAnchorMax(this RectTransform rect, float x, float y)
    {
        SetAnchorSmart(rect, x, 0, true, true, true, false, false);
        SetAnchorSmart(rect, y, 1, true, true, true, false, false);
    }

    /// <summary>Sets one pivot component; when <paramref name="smart"/> the element is moved back so that its lower-left corner stays.</summary>
    public static void SetPivotSmart(this RectTransform rect, float value, int axis, bool smart, bool parentSpace)
    {
        // Read before the pivot changes, since the new pivot shifts the rectangle. For an
        // unrotated, unscaled element 100 wide, pivot x from 0 to 0.5 moves the corner by -50, and
        // subtracting that adds 50 to the anchored x.
        var before = ReferenceCorner(rect, parentSpace);
        var pivot = rect.Pivot;
        if (axis == 0)
            pivot.X = value;
        else
            pivot.Y = value;
        rect.Pivot = pivot;
        if (!smart)
            return;
        var moved = ReferenceCorner(rect, parentSpace) - before;
        rect.AnchoredPosition -= new Vector2(moved.X, moved.Y);
        // Read only after the anchored position is written, so that writing it back keeps the
        // corrected x and y.
        var position = rect.Position;
        position.Z -= moved.Z;
        rect.Position = position;
    }

    /// <summary>Sets one anchor component; when <paramref name="smart"/> the offsets change so that the rectangle stays.</summary>
    public static void SetAnchorSmart(this RectTransform rect, float value, int axis, bool isMax, bool smart, bool enforceExactValue, bool enforceMinNoLargerThanMax, bool moveTogether)
    {
        var parent = rect.Parent as RectTransform;
        // Without a RectTransform parent there is no size to convert the anchor step with, so only
        // the anchors are written and the rectangle may move.
        smart &= parent is not null;
        var current = Get(isMax ? rect.AnchorMax : rect.AnchorMin, axis);
        value = ClampAnchor(rect, value, axis, isMax, current, enforceMinNoLargerThanMax);
        var offset = 0f;
        if (smart)
        {
            var parentSize = Get(new Vector2(parent!.Rect.Width, parent.Rect.Height), axis);
            offset = (value - current) * parentSize;
            if (rect.SceneObject.GetComponentInParent<Canvas>() is { } canvas && canvas.RootCanvas.RenderMode != RenderMode.WorldSpace)
            {
                // Whole units on a screen canvas; halves go to the even neighbour.
                var snapped = MathF.Round(offset, MidpointRounding.ToEven);
                var difference = snapped - offset;
                offset = snapped;
                if (!enforceExactValue && parentSize != 0)
                {
                    // The anchor follows the rounded offset so that both describe the same step.
                    // In a parent 300 wide, 0 to 0.335 gives 100.5, rounded to 100, and the anchor
                    // becomes about 0.3333.
                    value += difference / parentSize;
                    var thousandths = MathF.Round(value * 1000) / 1000;
                    if (MathF.Abs(value - thousandths) < 0.0001f)
                        value = thousandths;
                    // The correction can push the value past a limit again, so it is clamped a
                    // second time.
                    value = ClampAnchor(rect, value, axis, isMax, current, enforceMinNoLargerThanMax);
                }
            }
        }
        var p = Get(rect.Pivot, axis);
        // The anchored position is measured from the point between the anchors at the pivot's
        // fraction, so moving one anchor shifts that point by only part of the step: the pivot's
        // share for the upper anchor, the rest for the lower.
        var d = moveTogether ? offset : offset * p;
        var e = moveTogether ? offset : offset * (1 - p);

        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        if (isMax)
        {
            var change = value - Get(max, axis);
            Set(ref max, axis, value);
            if (moveTogether)
                Set(ref min, axis, Get(min, axis) + change);
        }
        else
        {
            var change = value - Get(min, axis);
            Set(ref min, axis, value);
            if (moveTogether)
                Set(ref max, axis, Get(max, axis) + change);
        }
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        if (!smart)
            return;
        // With a parent 800 wide, pivot 0.5 and the lower anchor going from 0 to 0.25, the offset
        // is 200: the anchored position drops by 100 and the size delta gains 200, because the
        // anchors now span 200 less.
        var anchored = rect.AnchoredPosition;
        var sizeDelta = rect.SizeDelta;
        if (isMax)
        {
            Set(ref anchored, axis, Get(anchored, axis) - d);
            if (!moveTogether)
                Set(ref sizeDelta, axis, Get(sizeDelta, axis) - offset);
        }
        else
        {
            Set(ref anchored, axis, Get(anchored, axis) - e);
            if (!moveTogether)
                Set(ref sizeDelta, axis, Get(sizeDelta, axis) + offset);
        }
        rect.AnchoredPosition = anchored;
        rect.SizeDelta = sizeDelta;
    }

    // Clamped to 0..1 unless the anchor already stands outside; optionally kept in order with the other anchor.
    private static float ClampAnchor(RectTransform rect, float value, int axis, bool isMax, float current, bool ordered)
    {
        // The small margin lets an anchor that is off 0 or 1 by rounding still count as inside.
        if (current is >= -0.001f and <= 1.001f)
            value = Math.Clamp(value, 0, 1);
        if (ordered)
        {
            value = isMax ? MathF.Max(value, Get(rect.AnchorMin, axis)) : MathF.Min(value, Get(rect.AnchorMax, axis));
        }
        return value;
    }

    /// <summary>
    /// The lower-left corner in the parent's space. The parentSpace form adds the local position to
    /// the rectangle's minimum and so ignores the element's own rotation and scale; the other form
    /// goes through the world corners and includes them.
    /// </summary>
    private static Vector3 ReferenceCorner(RectTransform rect, bool parentSpace)
    {
        if (parentSpace)
        {
            var r = rect.Rect;
            return new Vector3(r.XMin, r.YMin, 0) + rect.LocalPosition;
        }
        var corner = rect.GetWorldCorners()[0];
        return rect.Parent is { } parent ? parent.InverseTransformPoint(corner) : corner;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Takes the vector by reference because Vector2 is a struct; callers change a local copy and
    /// must assign it back to the property.
    /// </summary>
    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }
}
