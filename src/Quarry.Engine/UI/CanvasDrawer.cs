using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>
/// Draws one canvas for the frame renderer: a root canvas or one that overrides sorting is a sort entry of
/// its own, in the views its render mode puts it in. It walks the tree in order, multiplying the alpha of
/// canvas groups, clipping children to masks, and turning each graphic's mesh into screen triangles; a
/// nested canvas that overrides sorting is left to its own drawer.
/// </summary>
public sealed class CanvasDrawer : IDrawable
{
    private static readonly UIMesh mesh = new();
    private readonly Canvas canvas;

    public CanvasDrawer(Canvas canvas) => this.canvas = canvas;

    /// <summary>
    /// Overlay canvases draw on the screen; camera canvases in their camera's view, world-space ones in their
    /// camera's or, without one, in every camera's; each only where the camera's culling mask holds its layer.
    /// The key is <see cref="CanvasOrder"/>'s, the order raycasts find hits in; its last tie, the order canvases
    /// were enabled in, is the order the frame renderer was given their drawers in.
    /// </summary>
    public bool TryGetSortKey(Camera? camera, out DrawSortKey key)
    {
        key = default;
        var c = canvas;
        if (!c.IsActiveAndEnabled || !(c.IsRootCanvas || c.OverrideSorting))
            return false;
        var mode = c.EffectiveRenderMode;
        if (camera == null)
        {
            if (mode != RenderMode.ScreenSpaceOverlay)
                return false;
        }
        else
        {
            var root = c.RootCanvas;
            var bound = mode == RenderMode.ScreenSpaceCamera ? root.WorldCamera == camera
                : mode == RenderMode.WorldSpace && (root.WorldCamera == null || root.WorldCamera == camera);
            if (!bound || !LayerMask.Contains(camera.CullingMask, c.SceneObject.Layer))
                return false;
        }
        var order = CanvasOrder.KeyOf(c, camera);
        key = new DrawSortKey(order.Layer, order.Order, order.Distance, DrawSortKey.UiTier);
        return true;
    }

    public void Draw(Camera? camera, DrawList list)
    {
        var start = CanvasGroup.Evaluate(canvas.Transform.Parent ?? canvas.Transform);
        var alpha = canvas.Transform.Parent == null ? 1 : start.Alpha;
        DrawTree(canvas.Transform, camera, list, null, alpha);
    }

    private void DrawTree(Transform t, Camera? cam, DrawList list, Rect? clip, float alpha)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
            return;
        // PERF: one pass over the components instead of a search per kind (this runs for every element each frame).
        Canvas? nested = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        Graphic? graphic = null;
        var groupAlpha = alpha;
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
                    if (group.IsActiveAndEnabled)
                        groupAlpha = group.IgnoreParentGroups ? group.Alpha : groupAlpha * group.Alpha;
                    break;
                case Mask m:
                    mask ??= m;
                    break;
                case RectMask2D r:
                    rectMask ??= r;
                    break;
            }
        }
        if (t != canvas.Transform && nested is { Enabled: true, OverrideSorting: true })
            return; // drawn as its own sort entry
        alpha = groupAlpha;
        if (graphic != null && graphic.IsActiveAndEnabled && !(mask != null && mask.Enabled && !mask.ShowMaskGraphic) && alpha > 0)
            DrawGraphic(graphic, cam, list, clip, alpha);
        if ((mask != null && mask.Enabled) || rectMask is { Enabled: true })
        {
            if (t is RectTransform rt)
            {
                var bounds = ScreenBounds(rt, cam);
                clip = clip is { } c ? Rect.Intersect(c, bounds) : bounds;
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
            DrawTree(t.GetChild(i), cam, list, clip, alpha);
    }

    /// <summary>The screen rectangle (y up) covering a rectangle transform seen by <paramref name="cam"/> (null: overlay pixels).</summary>
    public static Rect ScreenBounds(RectTransform rt, Camera? cam)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = ToScreen(cam, c);
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static Vector2 ToScreen(Camera? cam, Vector3 world)
    {
        if (cam == null)
            return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static void DrawGraphic(Graphic g, Camera? cam, DrawList list, Rect? clip, float alpha)
    {
        g.BuildMesh(mesh);
        var verts = mesh.Vertices;
        if (verts.Count == 0)
            return;
        var m = g.Transform.LocalToWorldMatrix;
        var material = g.HasOwnMaterial ? g.Material : null;
        var tint = g.Material.Color * g.Tint;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            var tex = mesh.Textures[verts[i].TextureSlot];
            list.AddQuad(tex, material, clip, V(verts[i]), V(verts[i + 1]), V(verts[i + 2]), V(verts[i + 3]));
        }

        DrawVertex V(UIVertex v)
        {
            var w = Vector3.Transform(v.Position, m);
            var c = v.Color * tint;
            c.A *= alpha;
            return new DrawVertex(ToScreen(cam, w), v.Uv, c);
        }
    }
}
