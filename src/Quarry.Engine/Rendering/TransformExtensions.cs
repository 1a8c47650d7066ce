using System.Numerics;

namespace Quarry.Engine.Rendering;

internal static class TransformExtensions
{
    /// <summary>Local point to world by position and rotation only (cameras ignore their scale).</summary>
    public static Vector3 TransformPointUnscaled(this Transform t, Vector3 local) => t.Position + Vector3.Transform(local, t.Rotation);
}
