using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>
/// Photographs one object into a render texture: a camera framed on the object draws it alone, far from
/// everything else, and the texture can be read back into an ordinary texture.
/// </summary>
[LuaExport]
public sealed class RenderTextureGenerator
{
    // Far enough along x that nothing else of the scene shares the shot.
    private const float Away = 99999;

    public int Width;
    public int Height;
    public RenderTexture? Rt;
    public Camera? TargetCamera;

    /// <summary>The shared camera of shots that name none: made once, disabled, clearing to transparent.</summary>
    public static Camera? RenderTextureCamera;

    public RenderTextureGenerator(int width, int height)
    {
        Width = width;
        Height = height == 0 ? width : height;
    }

    public RenderTextureGenerator(RenderTexture rt) => Rt = rt;

    /// <summary>
    /// Draws <paramref name="obj"/> as <paramref name="sourceCamera"/> would see it framed, optionally with
    /// <paramref name="renderMat"/> instead of its own material; the camera, the object and its material are
    /// as before afterwards, also when drawing fails.
    /// </summary>
    public RenderTexture GetTargetRenderTexture(Camera sourceCamera, SceneObject obj, Material? renderMat)
    {
        ArgumentNullException.ThrowIfNull(sourceCamera);
        ArgumentNullException.ThrowIfNull(obj);
        var camera = TargetCamera is { IsAlive: true } ? TargetCamera : SharedCamera();
        var renderer = obj.GetComponent<MeshRenderer>();
        var saved = new CameraState(camera);
        var objectPosition = obj.Transform.Position;
        var ownMaterial = renderer?.SharedMaterial;
        try
        {
            camera.Transform.Position = sourceCamera.Transform.Position;
            camera.Transform.Rotation = sourceCamera.Transform.Rotation;
            camera.Transform.LocalScale = sourceCamera.Transform.LocalScale;
            CameraUtil.AdjustCamera(camera, obj);
            if (renderMat is not null && renderer is not null)
            {
                renderMat.MainTexture = ownMaterial?.MainTexture;
                renderer.SharedMaterial = renderMat;
            }
            Rt ??= MakeTexture(renderer);
            var shift = new Vector3(Away, 0, 0);
            camera.Transform.Position += shift;
            obj.Transform.Position += shift;
            camera.CullingMask = 1 << obj.Layer;
            camera.TargetTexture = Rt;
            camera.Render();
            return Rt;
        }
        finally
        {
            obj.Transform.Position = objectPosition;
            if (renderer is not null)
                renderer.SharedMaterial = ownMaterial;
            saved.Restore(camera);
        }
    }

    /// <summary>The last shot as a texture of the same size; null where nothing is drawn (no window) or before any shot.</summary>
    public Texture2D? GetTexture2D() => Rt?.ReadPixels();

    internal static void ResetStatics() => RenderTextureCamera = null;

    private RenderTexture MakeTexture(MeshRenderer? renderer)
    {
        int w = Width, h = Height;
        if (Width == 0)
        {
            var size = renderer?.Bounds.Size ?? Vector3.Zero;
            w = (int)size.X;
            h = (int)size.Y;
        }
        // A shot of nothing still needs a texture of at least one pixel.
        return new RenderTexture(Math.Max(1, w), Math.Max(1, h), 24) { Name = "RenderTextureGenerator" };
    }

    private static Camera SharedCamera()
    {
        if (RenderTextureCamera is { IsAlive: true })
            return RenderTextureCamera;
        var obj = new SceneObject("RenderTextureCamera");
        EngineObject.DontDestroyOnLoad(obj);
        RenderTextureCamera = obj.AddComponent<Camera>();
        RenderTextureCamera.Enabled = false;
        RenderTextureCamera.ClearFlags = CameraClearFlags.SolidColor;
        RenderTextureCamera.BackgroundColor = new Color(0, 0, 0, 0);
        return RenderTextureCamera;
    }

    /// <summary>What a shot changes on a camera, put back afterwards.</summary>
    private readonly struct CameraState(Camera camera)
    {
        private readonly Vector3 position = camera.Transform.Position;
        private readonly Quaternion rotation = camera.Transform.Rotation;
        private readonly Vector3 scale = camera.Transform.LocalScale;
        private readonly float fieldOfView = camera.FieldOfView;
        private readonly float orthographicSize = camera.OrthographicSize;
        private readonly int cullingMask = camera.CullingMask;
        private readonly RenderTexture? target = camera.TargetTexture;

        public void Restore(Camera c)
        {
            c.Transform.Position = position;
            c.Transform.Rotation = rotation;
            c.Transform.LocalScale = scale;
            c.FieldOfView = fieldOfView;
            c.OrthographicSize = orthographicSize;
            c.CullingMask = cullingMask;
            c.TargetTexture = target;
            c.ResetAspect();
        }
    }
}
