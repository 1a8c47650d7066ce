using System.Numerics;

namespace Quarry.Engine.Physics;

/// <summary>A rectangle in its object's XY plane (offset and size).</summary>
public sealed class BoxCollider2D : Behaviour
{
    public Vector2 Offset;
    public Vector2 Size = Vector2.One;
    public bool IsTrigger;

    /// <summary>Whether a world point, brought into the object's plane, lies inside the rectangle.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var local = Transform.InverseTransformPoint(new Vector3(worldPoint, Transform.Position.Z));
        var half = Size / 2;
        return MathF.Abs(local.X - Offset.X) <= half.X && MathF.Abs(local.Y - Offset.Y) <= half.Y;
    }
}
