using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (shares of the parent rectangle), a pivot, an
/// anchored position of the pivot from the anchors' reference point, and a size delta added to the anchors'
/// span. Changing any of them recomputes this rectangle and, below it, every child rectangle.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchoredPosition;
    private Rect rect = new(-50, -50, 100, 100);
    private bool writing;
    private bool derived;

    /// <summary>Raised by one on every layout change anywhere (caches compare it).</summary>
    public static int LayoutVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            EnsureDerived();
            return anchoredPosition;
        }
        set
        {
            derived = true;
            Set(ref anchoredPosition, value);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            var anchored = AnchoredPosition + offset * (Vector2.One - pivot);
            sizeDelta -= offset;
            anchoredPosition = anchored;
            Recompute();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            var anchored = AnchoredPosition + offset * pivot;
            sizeDelta += offset;
            anchoredPosition = anchored;
            Recompute();
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            EnsureDerived();
            return rect;
        }
    }

    /// <summary>Resizes along one axis keeping the anchors (0: horizontal, 1: vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().Size;
        var s = sizeDelta;
        if (axis == 0)
            s.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else
            s.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = s;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Recomputes this rectangle and those below it from the parent's (after a parent resize).</summary>
    public void ForceUpdateRectTransforms() => Recompute();

    protected override void OnLocalPositionSet()
    {
        if (writing)
            return;
        // Someone placed the transform directly: the anchored position follows.
        derived = true;
        var lp = LocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
        LayoutVersion++;
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        if (ParentChangeKeptWorld || !derived)
        {
            derived = true;
            var lp = LocalPosition;
            anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
        }
        Recompute();
    }

    protected internal override void CopyLocalState(Transform source)
    {
        base.CopyLocalState(source);
        if (source is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            sizeDelta = r.sizeDelta;
            anchoredPosition = r.AnchoredPosition;
            derived = true;
            Recompute();
        }
    }

    private void EnsureDerived()
    {
        if (derived)
            return;
        // First use after replacing a plain transform: its local position decides the anchored position.
        derived = true;
        var lp = LocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
        Recompute();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        EnsureDerived();
        if (field == value)
            return;
        field = value;
        Recompute();
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    private Vector2 AnchorReference(Rect parent)
    {
        var refMin = parent.Min + parent.Size * anchorMin;
        var refMax = parent.Min + parent.Size * anchorMax;
        return refMin + (refMax - refMin) * pivot;
    }

    private void Recompute()
    {
        LayoutVersion++;
        var parent = ParentRect();
        var size = (anchorMax - anchorMin) * parent.Size + sizeDelta;
        var newRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        // A resize alone also counts as a change for those who watch the changed flag.
        if (newRect != rect)
            HasChanged = true;
        rect = newRect;
        var pos = AnchorReference(parent) + anchoredPosition;
        var lp = LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y)
        {
            writing = true;
            try
            {
                LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
            }
            finally
            {
                writing = false;
            }
        }
        OnRectChanged();
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.EnsureDerivedNoRecompute();
                child.Recompute();
            }
        }
    }

    private void EnsureDerivedNoRecompute()
    {
        if (derived)
            return;
        derived = true;
        var lp = LocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(ParentRect());
    }

    /// <summary>Raised after the rectangle is recomputed (layout components listen).</summary>
    public event Action? RectChanged;

    private void OnRectChanged() => RectChanged?.Invoke();
}
