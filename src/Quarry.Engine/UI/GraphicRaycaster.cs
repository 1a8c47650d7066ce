using System.Numerics;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>
/// Hits the raycast-target graphics of its canvas under a pointer: inside their rectangle, inside every
/// mask above them, not under a canvas group that stops raycasts, not behind a blocking collider when
/// <see cref="BlockingObjects"/> asks for it. Hits carry draw order and sorting.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Which colliders between the camera and the canvas stop its hits.</summary>
    public enum Blocking
    {
        None,
        TwoD,
        ThreeD,
        All,
    }

    public bool IgnoreReversedGraphics = true;

    /// <summary>Colliders in front of a graphic (seen through the event camera) hide it from the pointer; overlay canvases have no camera and are never blocked.</summary>
    public Blocking BlockingObjects = Blocking.None;

    /// <summary>Layers whose colliders block.</summary>
    public int BlockingMask = LayerMask.Everything;

    private Canvas? canvas;

    public Canvas? Canvas => canvas ??= GetComponent<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            if (c == null)
                return null;
            var root = c.RootCanvas;
            return root.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? Camera.Main;
        }
    }

    // Overlay canvases lie in front of everything a camera draws; among themselves layer comes before order.
    public override int SortOrderPriority => Canvas is { } c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? int.MaxValue : int.MinValue;

    public override float RenderOrderPriority =>
        Canvas is { } c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.SortKey.Layer * 100000f + c.SortKey.Order : int.MinValue;

    /// <summary>Hits of canvases lie in the order the canvases are drawn; inside one sorting canvas, later drawn is in front.</summary>
    public override int CompareDrawOrder(in RaycastResult a, in RaycastResult b)
    {
        if (a.Module is not GraphicRaycaster || b.Module is not GraphicRaycaster || a.SortingGroup is not Canvas ca || b.SortingGroup is not Canvas cb)
            return 0;
        if (ca == cb)
            return b.Depth.CompareTo(a.Depth);
        return CanvasOrder.Compare(cb, ca);
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = Canvas;
        if (c == null || !c.IsActiveAndEnabled)
            return;
        var cam = EventCamera;
        if (cam != null)
        {
            // Outside the camera's viewport nothing of this canvas is under the pointer.
            var vp = cam.PixelRect;
            if (!vp.Contains(eventData.Position))
                return;
        }
        // The walk covers the whole tree of the sorting canvas, so that draw depths count the same graphics
        // whichever raycaster of that tree walks it; hits are taken only from this raycaster's own part.
        var sorting = CanvasOrder.SortingCanvas(c);
        if (!CanvasGroup.Evaluate(sorting.Transform).BlocksRaycasts)
            return;
        var walk = new Walk(this, c, eventData.Position, cam, results, sorting, BlockingDistance(cam, eventData.Position)) { Collecting = sorting == c };
        Visit(sorting.Transform, ref walk, true);
    }

    /// <summary>Distance from the camera to the nearest blocking collider under the pointer; infinity when nothing blocks.</summary>
    private float BlockingDistance(Camera? cam, Vector2 screen)
    {
        if (cam == null || BlockingObjects == Blocking.None)
            return float.PositiveInfinity;
        var nearest = float.PositiveInfinity;
        var origin = cam.Transform.Position;
        if (BlockingObjects is Blocking.ThreeD or Blocking.All)
        {
            var ray = cam.ScreenPointToRay(screen);
            foreach (var box in FindObjectsOfType<BoxCollider>())
            {
                if (!box.IsActiveAndEnabled || !LayerMask.Contains(BlockingMask, box.SceneObject.Layer))
                    continue;
                if (box.Raycast(ray) is { } along)
                    nearest = MathF.Min(nearest, Vector3.Distance(origin, ray.GetPoint(along)));
            }
        }
        if (BlockingObjects is Blocking.TwoD or Blocking.All)
        {
            foreach (var box in FindObjectsOfType<BoxCollider2D>())
            {
                if (!box.IsActiveAndEnabled || !LayerMask.Contains(BlockingMask, box.SceneObject.Layer))
                    continue;
                var t = box.Transform;
                if (cam.ScreenPointToPlane(screen, t.Position, t.Forward, out var hit) && box.OverlapPoint(new Vector2(hit.X, hit.Y)))
                    nearest = MathF.Min(nearest, Vector3.Distance(origin, hit));
            }
        }
        return nearest;
    }

    private struct Walk(GraphicRaycaster module, Canvas own, Vector2 screen, Camera? camera, List<RaycastResult> results, Canvas sorting, float blockedFrom)
    {
        public readonly float BlockedFrom = blockedFrom;
        public readonly GraphicRaycaster Module = module;
        public readonly Canvas Own = own;
        public readonly Vector2 Screen = screen;
        public readonly Camera? Camera = camera;
        public readonly List<RaycastResult> Results = results;
        public Canvas Sorting = sorting;
        public int Depth;

        /// <summary>Inside this raycaster's own canvas (and not in a nested canvas with a raycaster of its own).</summary>
        public bool Collecting;

        /// <summary>Under a canvas group that stops raycasts, or outside a mask: counted, never hit.</summary>
        public bool Hidden;
    }

    private void Visit(Transform t, ref Walk walk, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
            return;
        var saved = walk;
        var newGroup = false;
        // PERF: one pass over the components instead of a search per kind (this runs for every element each frame).
        Canvas? nested = null;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        var groupStops = false;
        foreach (var c in obj.ComponentList)
        {
            if (!c.IsAlive)
                continue;
            switch (c)
            {
                case Graphic g:
                    graphic ??= g;
                    break;
                case Canvas cv:
                    nested ??= cv;
                    break;
                case CanvasGroup group:
                    if (group.IsActiveAndEnabled && !group.BlocksRaycasts)
                        groupStops = true;
                    break;
                case Mask m:
                    mask ??= m;
                    break;
                case RectMask2D r:
                    rectMask ??= r;
                    break;
            }
        }
        var clips = mask is { Enabled: true } || rectMask is { Enabled: true };
        if (!isRoot && nested is { Enabled: true })
        {
            var ownRaycaster = obj.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true };
            if (nested.OverrideSorting)
            {
                // Drawn as a sort entry of its own, unclipped by masks above it: a group apart, or someone else's.
                if (ownRaycaster || !walk.Collecting)
                    return;
                newGroup = true;
                walk.Sorting = nested;
                walk.Depth = 0;
                walk.Hidden = !CanvasGroup.Evaluate(t).BlocksRaycasts;
            }
            else if (nested == walk.Own)
                walk.Collecting = true;
            else if (ownRaycaster)
                walk.Collecting = false; // that canvas's own raycaster answers for it
        }
        if (!isRoot && !walk.Hidden && groupStops)
            walk.Hidden = true;
        var rt = t as RectTransform;
        bool hasLocal = false;
        Vector2 local = default;
        if (!walk.Hidden && rt != null && (clips || (graphic != null && walk.Collecting)))
            hasLocal = RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, walk.Screen, walk.Camera, out local);
        if (!walk.Hidden && clips && (!hasLocal || !rt!.Rect.Contains(local)))
            walk.Hidden = true; // a mask hides its children outside its rectangle
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            walk.Depth++;
            if (walk.Collecting && !walk.Hidden && graphic.RaycastTarget && hasLocal && rt!.Rect.Contains(local) && !Reversed(rt, walk.Camera)
                && graphic.IsRaycastLocationValid(walk.Screen, local))
            {
                var world = rt.TransformPoint(new Vector3(local, 0));
                var distance = walk.Camera == null ? 0 : Vector3.Distance(walk.Camera.Transform.Position, world);
                // A blocking collider nearer to the camera hides the graphic from the pointer.
                if (distance < walk.BlockedFrom)
                {
                    var key = walk.Sorting.SortKey;
                    walk.Results.Add(new RaycastResult
                    {
                        SceneObject = obj,
                        Module = this,
                        Distance = distance,
                        Index = walk.Results.Count,
                        Depth = walk.Depth,
                        SortingLayer = key.Layer,
                        SortingOrder = key.Order,
                        SortingGroup = walk.Sorting,
                        WorldPosition = world,
                        ScreenPosition = walk.Screen,
                    });
                }
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), ref walk, false);
        // The depth count of a sorting canvas runs on through the rest of its tree; the rest is the parent's again.
        var depth = walk.Depth;
        walk = saved;
        if (!newGroup)
            walk.Depth = depth;
    }

    private bool Reversed(RectTransform rt, Camera? cam)
    {
        if (!IgnoreReversedGraphics)
            return false;
        var forward = rt.Forward;
        var view = cam == null ? Vector3.UnitZ : cam.Transform.Forward;
        return Vector3.Dot(forward, view) < 0;
    }
}
