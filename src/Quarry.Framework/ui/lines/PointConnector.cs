using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>Gives a straight connection between two end objects a touch collider along it, and answers which end is nearer.</summary>
[LuaExport]
public sealed class PointConnector : Behaviour
{
    /// <summary>Both components the largest float: the place of a missing end.</summary>
    public static Vector2 fastestPos = new(float.MaxValue, float.MaxValue);

    public bool Mode2D = true;

    /// <summary>The two ends.</summary>
    public SceneObject?[] Points = new SceneObject?[2];

    /// <summary>In 2D mode: keeps the two ends, makes sure of a 2D box collider and a rectangle, and goes under <paramref name="parent"/>.</summary>
    public void Init(Transform? parent, SceneObject?[]? points)
    {
        if (!Mode2D)
            return;
        Points = [points?.ElementAtOrDefault(0), points?.ElementAtOrDefault(1)];
        SceneObject.GetOrAddComponent<BoxCollider2D>();
        SceneObject.GetOrAddComponent<RectTransform>();
        Transform.SetParent(parent, false);
    }

    /// <summary>Fits the collider between the two ends, 2D or 3D by <see cref="Mode2D"/>.</summary>
    public void GenBoxCollider(float width)
    {
        if (Mode2D)
            GenBoxCollider2D(width);
        else
            GenBoxCollider3D();
    }

    /// <summary>Places, sizes and turns the rectangle and its 2D collider along the line between the ends' anchored positions.</summary>
    public void GenBoxCollider2D(float width)
    {
        if (Anchored(0) is not { } a || Anchored(1) is not { } b || SceneObject.GetComponent<RectTransform>() is not { } rect)
            return;
        var (centre, length, degrees) = Span2D(a, b);
        rect.AnchoredPosition = centre;
        rect.SizeDelta = new Vector2(length, width);
        if (SceneObject.GetComponent<BoxCollider2D>() is { } box)
            box.Size = new Vector2(length, width);
        rect.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees / 57.29578f);
    }

    /// <summary>Places a box collider in the middle of the two ends, as long as they are apart.</summary>
    public void GenBoxCollider3D()
    {
        if (!EngineObject.Exists(End(0)) || !EngineObject.Exists(End(1)))
            return;
        var p0 = End(0)!.Transform.Position;
        var p1 = End(1)!.Transform.Position;
        Transform.Position = (p0 + p1) / 2;
        SceneObject.GetOrAddComponent<BoxCollider>().Size = new Vector3(Vector3.Distance(p0, p1), 20, 0);
    }

    /// <summary>
    /// The middle, length and angle in degrees of the line from <paramref name="a"/> to <paramref name="b"/>: the angle
    /// lies in −90..90 and is negative when one end is higher while the other is further right.
    /// </summary>
    public static (Vector2 Centre, float Length, float Degrees) Span2D(Vector2 a, Vector2 b)
    {
        var d = b - a;
        // Atan2 rather than a quotient: identical ends give 0 instead of NaN, and an upright line 90°.
        var angle = MathF.Atan2(MathF.Abs(d.Y), MathF.Abs(d.X));
        if ((d.X > 0 && d.Y < 0) || (d.X < 0 && d.Y > 0))
            angle = -angle;
        return ((a + b) / 2, d.Length(), angle * 57.29578f);
    }

    /// <summary>The end whose anchored position is nearer to <paramref name="target"/>; a missing end counts as infinitely far.</summary>
    public SceneObject? GetNearerPoint(Vector2 target)
    {
        var a = Anchored(0) ?? fastestPos;
        var b = Anchored(1) ?? fastestPos;
        return DistanceSquared(a, target) <= DistanceSquared(b, target) ? End(0) : End(1);
    }

    /// <summary>As the 2-vector form in 2D mode; nothing in 3D mode.</summary>
    public SceneObject? GetNearerPoint(Vector3 target) => Mode2D ? GetNearerPoint(new Vector2(target.X, target.Y)) : null;

    /// <summary>The other end when one end has that name, else nothing.</summary>
    public SceneObject? GetAnotherPoint(string name)
    {
        if (Named(0, name))
            return End(1);
        return Named(1, name) ? End(0) : null;
    }

    public bool IsEndPoint(string name) => Named(0, name) || Named(1, name);

    private SceneObject? End(int i) => Points is { } p && i < p.Length && EngineObject.Exists(p[i]) ? p[i] : null;

    private Vector2? Anchored(int i) => End(i)?.Transform is RectTransform rt ? rt.AnchoredPosition : null;

    private bool Named(int i, string name) => End(i) is { } end && end.Name == name;

    // The largest float squared overflows to infinity, which is what a missing end should weigh.
    private static float DistanceSquared(Vector2 a, Vector2 b) => (float)((double)(a.X - b.X) * (a.X - b.X) + (double)(a.Y - b.Y) * (a.Y - b.Y));
}
