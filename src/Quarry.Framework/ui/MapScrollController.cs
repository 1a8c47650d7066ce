using System.Numerics;
using Quarry.Engine.EventSystems;
using Quarry.Engine.InputSystem;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>A scroll view for maps: two fingers pinch the content's scale, the wheel zooms, one finger drags.</summary>
[LuaExport]
public sealed class MapScrollController : ScrollRect
{
    public float maxScale = 1.1f;

    /// <summary>Scale change per pixel of pinch.</summary>
    public float disToScale = 0.001f;

    public bool CanScale = true;
    public int touchNum;
    public float preX;
    public float preY;
    public float minScale;
    public bool isScaling;
    public Touch t1;
    public Touch t2;
    public Vector3 mouseStartPos;
    public float lastDistance;
    public Vector3 startPos1;
    public Vector3 startPos2;
    public Vector2 clampedPos;

    /// <summary>Sets the content's scale to <paramref name="scale"/> on both axes, keeping the same map point at the view's centre.</summary>
    public void DoScale(float scale)
    {
        if (Content is not { } content)
            return;
        var previous = content.LocalScale.X;
        // The depth scale stays 1: a flat rectangle does not need it, and 0 would leave no inverse for pointer positions.
        content.LocalScale = new Vector3(scale, scale, 1);
        if (previous != 0)
            content.AnchoredPosition *= scale / previous;
    }

    /// <summary>The smallest scale at which the content still covers the viewport; the content grows to it when smaller.</summary>
    public void CalcMinScale()
    {
        if (Content is not { } content)
            return;
        var view = ViewRect.Rect.Size;
        var size = content.Rect.Size;
        if (size.X <= 0 || size.Y <= 0)
            return;
        minScale = MathF.Max(view.X / size.X, view.Y / size.Y);
        if (content.LocalScale.X < minScale)
            DoScale(minScale);
    }

    public void ToMinScale() => DoScale(minScale);

    /// <summary>Changes the scale by <paramref name="delta"/> when the result lies within the limits.</summary>
    public void ScaleRect(float delta)
    {
        if (delta == 0 || !CanScale || Content is not { } content)
            return;
        var scale = content.LocalScale.X + delta;
        if (scale >= minScale && scale <= maxScale)
            DoScale(scale);
    }

    public override void OnScroll(PointerEventData data) => ScaleRect(data.ScrollDelta.Y / 10);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (Input.TouchCount > 1 || isScaling)
            return;
        touchNum = Input.TouchCount;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        var touches = Input.TouchCount;
        if (touches > 1 || isScaling)
        {
            touchNum = touches;
            return;
        }
        if (touchNum >= 2 && touches == 1)
        {
            // Back to one finger after a pinch: start again from here instead of jumping to where the drag began.
            touchNum = touches;
            base.OnBeginDrag(eventData);
            return;
        }
        touchNum = touches;
        base.OnDrag(eventData);
    }

    protected override void Start() => CalcMinScale();

    protected override void Update()
    {
        var normalized = NormalizedPosition;
        clampedPos = Vector2.Clamp(normalized, Vector2.Zero, Vector2.One);
        if (Content is not null && clampedPos != normalized && float.IsFinite(normalized.X) && float.IsFinite(normalized.Y))
            NormalizedPosition = clampedPos;
        if (Input.TouchCount == 2)
        {
            t1 = Input.GetTouch(0);
            t2 = Input.GetTouch(1);
            if (t1.Phase == TouchPhase.Began || t2.Phase == TouchPhase.Began)
            {
                isScaling = true;
                startPos1 = new Vector3(t1.Position, 0);
                startPos2 = new Vector3(t2.Position, 0);
                lastDistance = Vector2.Distance(t1.Position, t2.Position);
                return;
            }
            if (!Ended(t1) && !Ended(t2))
            {
                var distance = Vector2.Distance(t1.Position, t2.Position);
                ScaleRect((distance - lastDistance) * disToScale);
                lastDistance = distance;
                return;
            }
        }
        isScaling = false;
    }

    private static bool Ended(Touch t) => t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
