using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// A view of the scene: orthographic or perspective, looking along its transform's forward (+Z). Cameras
/// draw in depth order into the screen or their target texture, culling objects by layer. Screen points are
/// pixels from the bottom-left corner, y up; their z is the distance along the view.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> all = [];

    public bool Orthographic;
    public float OrthographicSize = 5;
    public float FieldOfView = 60;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000;
    public float Depth;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 0);
    public int CullingMask = LayerMask.Everything;
    public RenderTexture? TargetTexture;

    /// <summary>Viewport rectangle as shares of the target (0..1).</summary>
    public Rect Rect = new(0, 0, 1, 1);

    /// <summary>Enabled cameras, in no particular order.</summary>
    public static IReadOnlyList<Camera> AllCameras => all;

    public static int AllCamerasCount => all.Count;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => all.FirstOrDefault(c => c.IsAlive && c.SceneObject.CompareTag(Tags.MainCamera));

    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;

    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    public Rect PixelRect => new(Rect.X * TargetWidth, Rect.Y * TargetHeight, Rect.Width * TargetWidth, Rect.Height * TargetHeight);

    public int PixelWidth => Math.Max(1, (int)PixelRect.Width);

    public int PixelHeight => Math.Max(1, (int)PixelRect.Height);

    public float Aspect
    {
        get => aspectOverride ?? (float)PixelWidth / PixelHeight;
        set => aspectOverride = value > 0 ? value : null;
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>World to camera space (camera at the origin looking along +Z, y up).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>World units one pixel covers at a distance (perspective) or anywhere (orthographic).</summary>
    public float WorldUnitsPerPixel(float distance) =>
        Orthographic ? 2 * OrthographicSize / PixelHeight : 2 * distance * MathF.Tan(FieldOfView * MathF.PI / 360) / PixelHeight;

    public Vector3 WorldToScreenPoint(Vector3 world) => CameraToScreen(Vector3.Transform(world, WorldToCameraMatrix));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 vp)
    {
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    /// <summary>A screen point with z = distance along the view, back to world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var nx = (screen.X - r.X) / r.Width * 2 - 1;
        var ny = (screen.Y - r.Y) / r.Height * 2 - 1;
        Vector3 cam;
        if (Orthographic)
            cam = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, screen.Z);
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360);
            cam = new Vector3(nx * tan * Aspect * screen.Z, ny * tan * screen.Z, screen.Z);
        }
        return Transform.TransformPointUnscaled(cam);
    }

    public Vector3 ViewportToWorldPoint(Vector3 vp) => ScreenToWorldPoint(ViewportToScreenPoint(vp));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>Where the ray through a screen point meets a plane; false when parallel or behind.</summary>
    public bool ScreenPointToPlane(Vector2 screen, Vector3 planePoint, Vector3 planeNormal, out Vector3 hit)
    {
        var ray = ScreenPointToRay(screen);
        var denom = Vector3.Dot(planeNormal, ray.Direction);
        hit = default;
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        var t = Vector3.Dot(planePoint - ray.Origin, planeNormal) / denom;
        if (t < 0)
            return false;
        hit = ray.GetPoint(t);
        return true;
    }

    /// <summary>Camera-space point to screen pixels (y up), z kept.</summary>
    public Vector3 CameraToScreen(Vector3 cam)
    {
        var r = PixelRect;
        float nx, ny;
        if (Orthographic)
        {
            nx = cam.X / (OrthographicSize * Aspect);
            ny = cam.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360);
            var z = MathF.Max(cam.Z, 1e-5f);
            nx = cam.X / (z * tan * Aspect);
            ny = cam.Y / (z * tan);
        }
        return new Vector3(r.X + (nx + 1) * 0.5f * r.Width, r.Y + (ny + 1) * 0.5f * r.Height, cam.Z);
    }

    /// <summary>Draws this camera into its target texture now (outside the frame's own pass).</summary>
    public void Render() => FrameRenderer.RenderCameraNow(this);

    private float? aspectOverride;

    protected override void OnEnable()
    {
        if (!all.Contains(this))
            all.Add(this);
    }

    protected override void OnDisable() => all.Remove(this);

    protected override void OnDestroy() => all.Remove(this);
}
