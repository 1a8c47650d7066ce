using System.Numerics;
using Quarry.Engine.Hosting;
using Quarry.Engine.UI;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Turns the scene into draw lists each frame: cameras in depth order (render-texture cameras into their
/// targets), each drawing its world renderers and camera-space canvases sorted by sorting layer, order and
/// distance; then overlay canvases by sorting layer and order; then the immediate-mode overlay pass.
/// </summary>
public static class FrameRenderer
{
    private static readonly List<RenderPass> passes = [];
    private static readonly List<RenderPass> pool = [];
    private static readonly UIMesh mesh = new();
    private static readonly List<CanvasGroup> groups = [];
    private static readonly List<Camera> cameras = [];
    private static readonly List<(int Layer, int Order, int Index, Canvas Canvas)> overlays = [];
    private static readonly List<(int Layer, int Order, float Distance, int Index, object Item)> items = [];
    private static readonly NullRenderBackend nullBackend = new();

    /// <summary>The backend the last frame was drawn with.</summary>
    public static IRenderBackend Current { get; private set; } = nullBackend;

    /// <summary>The passes of the last frame (for tests and diagnostics).</summary>
    public static IReadOnlyList<RenderPass> LastFrame => passes;

    /// <summary>Raised in the overlay pass, after everything else is drawn; immediate-mode GUI draws here.</summary>
    public static event Action? OverlayPass;

    /// <summary>Builds and submits this frame's passes (called by the host between begin and end of drawing).</summary>
    public static void Render(IPlatformBackend platform)
    {
        Current = platform is IRenderBackendSource s ? s.Renderer : nullBackend;
        Build(Screen.Width, Screen.Height);
        Current.Submit(passes);
        foreach (var p in passes)
            p.Target?.MarkDrawn();
    }

    /// <summary>Builds the passes without drawing them.</summary>
    public static IReadOnlyList<RenderPass> Build(int screenWidth, int screenHeight)
    {
        foreach (var p in passes)
            pool.Add(p);
        passes.Clear();
        Canvas.ForceUpdateCanvases();
        // PERF: the frame's lists are kept between frames, so a steady frame allocates nothing here.
        cameras.Clear();
        foreach (var c in Camera.AllCameras)
        {
            if (c.IsActiveAndEnabled)
                cameras.Add(c);
        }
        cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        var screen = NewPass(null, screenWidth, screenHeight);
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null)
                continue;
            var pass = NewPass(cam.TargetTexture, cam.TargetTexture.Width, cam.TargetTexture.Height);
            DrawCamera(cam, pass);
            passes.Add(pass);
        }
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null)
                DrawCamera(cam, screen);
        }
        overlays.Clear();
        foreach (var c in Canvas.All)
        {
            if (c.IsActiveAndEnabled && c.EffectiveRenderMode == UI.RenderMode.ScreenSpaceOverlay && (c.IsRootCanvas || c.OverrideSorting))
                overlays.Add((c.SortKey.Layer, c.SortKey.Order, overlays.Count, c));
        }
        // Stable: canvases of equal layer and order keep their creation order.
        overlays.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        foreach (var o in overlays)
            DrawCanvas(o.Canvas, null, screen.DrawList);
        RunOverlayPass(screen.DrawList, screenWidth, screenHeight);
        passes.Add(screen);
        return passes;
    }

    /// <summary>
    /// Calls the overlay handlers once for each mouse event of the frame (nothing they draw is kept), then
    /// once to repaint.
    /// </summary>
    private static void RunOverlayPass(DrawList list, int width, int height)
    {
        if (OverlayPass == null)
            return;
        var input = Input.Input.State;
        var mouse = new Vector2(input.MousePosition.X, height - input.MousePosition.Y);
        var delta = new Vector2(input.MouseDelta.X, -input.MouseDelta.Y);
        for (var b = 0; b < 3; b++)
        {
            if (input.GetMouseButtonDown(b))
                OverlayEvent(list, width, height, GuiEventType.MouseDown, mouse, Vector2.Zero, b);
            else if (input.GetMouseButton(b) && delta != Vector2.Zero)
                OverlayEvent(list, width, height, GuiEventType.MouseDrag, mouse, delta, b);
            if (input.GetMouseButtonUp(b))
                OverlayEvent(list, width, height, GuiEventType.MouseUp, mouse, Vector2.Zero, b);
        }
        if (input.MouseScrollDelta != Vector2.Zero)
            OverlayEvent(list, width, height, GuiEventType.ScrollWheel, mouse, input.MouseScrollDelta, 0);
        else if (delta != Vector2.Zero && !input.GetMouseButton(0) && !input.GetMouseButton(1) && !input.GetMouseButton(2))
            OverlayEvent(list, width, height, GuiEventType.MouseMove, mouse, delta, 0);
        OverlayEvent(list, width, height, GuiEventType.Repaint, mouse, Vector2.Zero, 0);
    }

    private static void OverlayEvent(DrawList list, int width, int height, GuiEventType type, Vector2 mouse, Vector2 delta, int button)
    {
        GuiEvent.Current = new GuiEvent { Type = type, MousePosition = mouse, Delta = delta, Button = button };
        Gui.BeginPass(list, width, height);
        try
        {
            foreach (var handler in OverlayPass!.GetInvocationList())
            {
                try
                {
                    ((Action)handler)();
                }
                catch (Exception e)
                {
                    Logging.Log.Exception(e);
                }
            }
        }
        finally
        {
            Gui.EndPass(type == GuiEventType.Repaint);
        }
    }

    /// <summary>Draws one camera into its target now (a manual render).</summary>
    public static void RenderCameraNow(Camera camera)
    {
        var target = camera.TargetTexture;
        var pass = new RenderPass { Target = target, Width = camera.TargetWidth, Height = camera.TargetHeight };
        Canvas.ForceUpdateCanvases();
        DrawCamera(camera, pass);
        Current.Submit([pass]);
        target?.MarkDrawn();
    }

    private static RenderPass NewPass(RenderTexture? target, int w, int h)
    {
        RenderPass pass;
        if (pool.Count > 0)
        {
            pass = pool[^1];
            pool.RemoveAt(pool.Count - 1);
        }
        else
            pass = new RenderPass();
        pass.Target = target;
        pass.Width = w;
        pass.Height = h;
        pass.ClearColor = null;
        pass.DrawList.Clear();
        return pass;
    }

    private static void DrawCamera(Camera cam, RenderPass pass)
    {
        var list = pass.DrawList;
        var view = cam.PixelRect;
        if (cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            if (list.Batches.Count == 0 && view.Width >= pass.Width && view.Height >= pass.Height)
                pass.ClearColor = cam.BackgroundColor;
            else
                list.AddRect(null, null, null, view, new Rect(0, 0, 1, 1), cam.BackgroundColor.WithAlpha(1));
        }
        items.Clear();
        foreach (var r in Renderer.All)
        {
            if (r.IsActiveAndEnabled && LayerMask.Contains(cam.CullingMask, r.SceneObject.Layer))
                items.Add((SortingLayer.GetLayerValueFromName(r.SortingLayerName), r.SortingOrder, r.SortDistance(cam), items.Count, r));
        }
        foreach (var c in Canvas.All)
        {
            if (!c.IsActiveAndEnabled || !(c.IsRootCanvas || c.OverrideSorting))
                continue;
            var root = c.RootCanvas;
            var mode = c.EffectiveRenderMode;
            var bound = mode == UI.RenderMode.ScreenSpaceCamera ? root.WorldCamera == cam
                : mode == UI.RenderMode.WorldSpace && (root.WorldCamera == null || root.WorldCamera == cam);
            if (!bound || !LayerMask.Contains(cam.CullingMask, c.SceneObject.Layer))
                continue;
            var key = c.SortKey;
            var dist = Vector3.Transform(c.Transform.Position, cam.WorldToCameraMatrix).Z;
            items.Add((key.Layer, key.Order, dist, items.Count, c));
        }
        // Farther first within the same layer and order, so nearer things draw over them.
        items.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Index.CompareTo(b.Index));
        foreach (var item in items)
        {
            if (item.Item is Renderer r)
                r.Draw(cam, list);
            else
                DrawCanvas((Canvas)item.Item, cam, list);
        }
    }

    private static void DrawCanvas(Canvas canvas, Camera? cam, DrawList list)
    {
        var start = CanvasGroup.Evaluate(canvas.Transform.Parent ?? canvas.Transform);
        var alpha = canvas.Transform.Parent == null ? 1 : start.Alpha;
        DrawTree(canvas, canvas.Transform, cam, list, null, alpha);
    }

    private static void DrawTree(Canvas canvas, Transform t, Camera? cam, DrawList list, Rect? clip, float alpha)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
            return;
        if (t != canvas.Transform && obj.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true })
            return; // drawn as its own sort entry
        // PERF: one shared list instead of an array per element and frame.
        obj.GetComponents(groups);
        foreach (var g in groups)
        {
            if (g.IsActiveAndEnabled)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        var mask = obj.GetComponent<Mask>();
        var graphic = obj.GetComponent<Graphic>();
        if (graphic != null && graphic.IsActiveAndEnabled && !(mask != null && mask.Enabled && !mask.ShowMaskGraphic) && alpha > 0)
            DrawGraphic(graphic, cam, list, clip, alpha);
        if ((mask != null && mask.Enabled) || obj.GetComponent<RectMask2D>() is { Enabled: true })
        {
            if (t is RectTransform rt)
            {
                var bounds = ScreenBounds(canvas, rt, cam);
                clip = clip is { } c ? Rect.Intersect(c, bounds) : bounds;
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
            DrawTree(canvas, t.GetChild(i), cam, list, clip, alpha);
    }

    /// <summary>The screen rectangle (y up) covering a rectangle transform.</summary>
    public static Rect ScreenBounds(Canvas canvas, RectTransform rt, Camera? cam)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = ToScreen(canvas, cam, c);
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static Vector2 ToScreen(Canvas canvas, Camera? cam, Vector3 world)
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
        var canvas = g.Canvas!;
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
            return new DrawVertex(ToScreen(canvas, cam, w), v.Uv, c);
        }
    }

    private sealed class NullRenderBackend : IRenderBackend
    {
        public void Submit(IReadOnlyList<RenderPass> passes)
        {
        }

        public byte[]? ReadBack(RenderTexture texture) => null;
    }
}
