using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Turns the scene into draw lists each frame: cameras in depth order (render-texture cameras into their
/// targets), each drawing what draws in its view sorted by <see cref="DrawSortKey"/>; then what draws on
/// the screen over every camera, sorted the same way; then the immediate-mode overlay pass. It only
/// collects, sorts and submits: what a drawable draws is its own business.
/// </summary>
public static class FrameRenderer
{
    private static readonly List<IDrawable> drawables = [];
    private static readonly List<RenderPass> passes = [];
    private static readonly List<RenderPass> pool = [];
    private static readonly List<Camera> cameras = [];
    private static readonly List<(DrawSortKey Key, int Index, IDrawable Item)> items = [];
    private static readonly NullRenderBackend nullBackend = new();

    /// <summary>The backend the last frame was drawn with.</summary>
    public static IRenderBackend Current { get; private set; } = nullBackend;

    /// <summary>The passes of the last frame (for tests and diagnostics).</summary>
    public static IReadOnlyList<RenderPass> LastFrame => passes;

    /// <summary>Raised in the overlay pass, after everything else is drawn; immediate-mode GUI draws here.</summary>
    public static event Action? OverlayPass;

    /// <summary>
    /// Raised before drawables are sorted, whenever passes are built: layout that sorting and drawing depend
    /// on runs here (the UI places its screen-sized roots).
    /// </summary>
    public static event Action? Preparing;

    /// <summary>Starts drawing <paramref name="drawable"/> every frame (from when it is enabled).</summary>
    public static void Add(IDrawable drawable)
    {
        if (!drawables.Contains(drawable))
            drawables.Add(drawable);
    }

    /// <summary>Stops drawing <paramref name="drawable"/>.</summary>
    public static void Remove(IDrawable drawable) => drawables.Remove(drawable);

    /// <summary>
    /// Builds and submits this frame's passes (called by the host between begin and end of drawing);
    /// <paramref name="renderer"/> is null when the platform draws nothing.
    /// </summary>
    public static void Render(IRenderBackend? renderer)
    {
        Current = renderer ?? nullBackend;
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
        Preparing?.Invoke();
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
        DrawSorted(null, screen.DrawList);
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
        var input = InputSystem.Input.State;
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
        Preparing?.Invoke();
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
        DrawSorted(cam, list);
    }

    /// <summary>Draws everything that draws in the view of <paramref name="cam"/> (null: the screen), in sort order.</summary>
    private static void DrawSorted(Camera? cam, DrawList list)
    {
        items.Clear();
        foreach (var d in drawables)
        {
            if (d.TryGetSortKey(cam, out var key))
                items.Add((key, items.Count, d));
        }
        // Farther first within the same layer and order, so nearer things draw over them; the index keeps
        // equal keys in the order they were added.
        items.Sort(static (a, b) => a.Key.Layer != b.Key.Layer ? a.Key.Layer.CompareTo(b.Key.Layer)
            : a.Key.Order != b.Key.Order ? a.Key.Order.CompareTo(b.Key.Order)
            : a.Key.Queue != b.Key.Queue ? a.Key.Queue.CompareTo(b.Key.Queue)
            : a.Key.Distance != b.Key.Distance ? b.Key.Distance.CompareTo(a.Key.Distance)
            : a.Key.Tier != b.Key.Tier ? a.Key.Tier.CompareTo(b.Key.Tier) : a.Index.CompareTo(b.Index));
        foreach (var item in items)
            item.Item.Draw(cam, list);
    }

    private sealed class NullRenderBackend : IRenderBackend
    {
        public void Submit(IReadOnlyList<RenderPass> passes)
        {
        }

        public byte[]? ReadBack(RenderTexture texture) => null;
    }
}
