using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.Physics;

/// <summary>A box in its object's space (centre and size), hit by rays for picking.</summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public bool IsTrigger;

    /// <summary>Distance along the ray to the box, or null when it misses.</summary>
    public float? Raycast(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        // Into the box's local space, where it is axis-aligned.
        var inv = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float t0 = 0, t1 = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi)
                    return null;
                continue;
            }
            var a = (lo - oa) / da;
            var b = (hi - oa) / da;
            if (a > b)
                (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
                return null;
        }
        var world = Vector3.Transform(o + d * t0, Transform.LocalToWorldMatrix);
        var distance = Vector3.Distance(ray.Origin, world);
        return distance <= maxDistance ? distance : null;
    }
}
