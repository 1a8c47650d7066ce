using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>Framing helpers for off-screen shots.</summary>
public static class CameraUtil
{
    /// <summary>Points <paramref name="camera"/> straight at the mesh of <paramref name="obj"/> so that it fills the view.</summary>
    public static void AdjustCamera(Camera camera, SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<MeshRenderer>() is not { } renderer)
            return;
        var bounds = renderer.Bounds;
        if (bounds.Size.Y > 0)
            camera.Aspect = bounds.Size.X / bounds.Size.Y;
        var t = camera.Transform;
        t.Position = new Vector3(bounds.Center.X, bounds.Center.Y, t.Position.Z);
        t.Rotation = Quaternion.Identity;
        var distance = MathF.Abs(bounds.Center.Z - t.Position.Z);
        // A camera in the mesh's plane has no angle to fit; it keeps the one it had.
        if (distance > 0)
            camera.FieldOfView = 2 * MathF.Atan(bounds.Size.Y / 2 / distance) * 180 / MathF.PI;
        if (camera.Orthographic && bounds.Size.Y > 0)
            camera.OrthographicSize = bounds.Size.Y / 2;
    }
}
