using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>
/// The root of a UI tree (or a nested sort group with <see cref="OverrideSorting"/>). Screen-space canvases
/// size themselves to the screen divided by the scale factor: overlay canvases in screen pixels drawn over
/// everything, camera canvases on a plane in front of their camera, sorted with the camera's renderers.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> all = [];
    private static long enableCount;
    private float scaleFactor = 1;
    private CanvasDrawer? drawer;

    // Roots are sized and placed before anything is sorted or drawn, in every frame and manual render.
    static Canvas() => FrameRenderer.Preparing += ForceUpdateCanvases;

    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera;
    public float PlaneDistance = 100;
    public string SortingLayerName = "Default";
    public int SortingOrder;
    public bool OverrideSorting;
    public bool PixelPerfect;

    /// <summary>Live canvases (enabled and active), in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => all;

    /// <summary>When the canvas was last enabled, counted across canvases: its place in <see cref="All"/>.</summary>
    public long Sequence { get; private set; }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels per UI unit (set by a canvas scaler).</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.ScaleFactor;
        set => scaleFactor = value > 0 && float.IsFinite(value) ? value : 1;
    }

    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled)
                    return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p)
                c = p;
            return c;
        }
    }

    /// <summary>Render mode of the root (a nested canvas draws as its root does).</summary>
    public RenderMode EffectiveRenderMode => RootCanvas.RenderMode == RenderMode.ScreenSpaceCamera && RootCanvas.WorldCamera == null
        ? RenderMode.ScreenSpaceOverlay : RootCanvas.RenderMode;

    /// <summary>Sorting layer position and order this canvas sorts with (its own when overriding or at the root).</summary>
    public (int Layer, int Order) SortKey
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas && !c.OverrideSorting)
                c = c.ParentCanvas!;
            return (SortingLayer.GetLayerValueFromName(c.SortingLayerName), c.SortingOrder);
        }
    }

    /// <summary>Lays out every root canvas for the current screen (scalers first).</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var c in all.ToArray())
        {
            if (c.IsAlive && c.IsRootCanvas)
                c.UpdateRoot(Screen.Width, Screen.Height);
        }
    }

    /// <summary>Sizes and places a root screen-space canvas for a screen of the given pixels.</summary>
    public void UpdateRoot(int screenWidth, int screenHeight)
    {
        if (RenderMode == RenderMode.WorldSpace || !IsRootCanvas)
            return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        var camera = RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        var pw = camera != null ? camera.PixelWidth : screenWidth;
        var ph = camera != null ? camera.PixelHeight : screenHeight;
        if (scaler != null && scaler.Enabled)
            ScaleFactor = scaler.ComputeScaleFactor(pw, ph);
        var rt = RectTransform;
        var size = new Vector2(pw, ph) / scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size)
            rt.SizeDelta = size;
        if (camera == null)
        {
            var pos = new Vector3(pw / 2f, ph / 2f, 0);
            if (rt.LocalPosition != pos)
                rt.LocalPosition = pos;
            // Set only when it differs: every assignment marks the whole tree's placement as changed.
            if (rt.LocalRotation != Quaternion.Identity)
                rt.LocalRotation = Quaternion.Identity;
            var s = new Vector3(scaleFactor, scaleFactor, scaleFactor);
            if (rt.LocalScale != s)
                rt.LocalScale = s;
        }
        else
        {
            var ct = camera.Transform;
            var pos = ct.Position + ct.Forward * PlaneDistance;
            var unitsPerPixel = camera.WorldUnitsPerPixel(PlaneDistance);
            var s = scaleFactor * unitsPerPixel;
            if (rt.LocalPosition != pos)
                rt.LocalPosition = pos;
            if (rt.LocalRotation != ct.Rotation)
                rt.LocalRotation = ct.Rotation;
            var scale = new Vector3(s, s, s);
            if (rt.LocalScale != scale)
                rt.LocalScale = scale;
        }
    }

    /// <summary>Screen pixel (y up) to a point in the canvas's world space, on the canvas plane.</summary>
    public bool ScreenToWorld(Vector2 screen, out Vector3 world)
    {
        var root = RootCanvas;
        if (root.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
        {
            world = new Vector3(screen, 0);
            return true;
        }
        var cam = root.WorldCamera ?? Camera.Main;
        if (cam == null)
        {
            world = default;
            return false;
        }
        var rt = root.RectTransform;
        return cam.ScreenPointToPlane(screen, rt.Position, rt.Forward, out world);
    }

    /// <summary>A world point of this canvas to screen pixels (y up).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var root = RootCanvas;
        if (root.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
            return new Vector2(world.X, world.Y);
        var cam = root.WorldCamera ?? Camera.Main;
        if (cam == null)
            return new Vector2(world.X, world.Y);
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    protected override void Awake()
    {
        if (SceneObject.GetComponent<RectTransform>() == null)
            SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        if (!all.Contains(this))
        {
            all.Add(this);
            Sequence = ++enableCount;
        }
        FrameRenderer.Add(drawer ??= new CanvasDrawer(this));
        if (IsRootCanvas)
            UpdateRoot(Screen.Width, Screen.Height);
    }

    protected override void OnDisable() => Forget();

    protected override void OnDestroy() => Forget();

    private void Forget()
    {
        all.Remove(this);
        if (drawer != null)
            FrameRenderer.Remove(drawer);
    }
}
