using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>Where a connection line leaves its rectangle: the edge, the place along it and how far the curve's control point lies out.</summary>
[LuaExport]
public sealed partial class ConnectionPoint
{
    public Color color = Color.White;
    public ConnectionDirection direction = ConnectionDirection.North;

    /// <summary>Place along the edge, −1..1 from one end to the other; for <see cref="ConnectionDirection.Polar"/> the angle share.</summary>
    public float position;

    /// <summary>Distance of the control point from the anchor.</summary>
    public float weight = 1;

    /// <summary>The anchor in world space.</summary>
    public Vector3 p;

    /// <summary>The control point in world space.</summary>
    public Vector3 c;

    /// <summary>Back to white, north, 0 and 1.</summary>
    public void Reset()
    {
        color = Color.White;
        direction = ConnectionDirection.North;
        position = 0;
        weight = 1;
    }

    /// <summary>Computes the anchor <see cref="p"/> and control point <see cref="c"/> on <paramref name="rect"/> in world space.</summary>
    public void CalculateVectors(RectTransform rect)
    {
        var size = rect.SizeDelta;
        var w = size.X;
        var h = size.Y;
        Vector3 local;
        Vector3 towards;
        switch (direction)
        {
            case ConnectionDirection.North:
                // The north edge reads the laid-out size, so a stretched rectangle still gets its top edge.
                w = rect.Rect.Width;
                h = rect.Rect.Height;
                local = new Vector3(w / 2 * position, h / 2, 0);
                towards = Vector3.UnitY;
                break;
            case ConnectionDirection.East:
                local = new Vector3(w / 2, position * h / 2, 0);
                towards = Vector3.UnitX;
                break;
            case ConnectionDirection.South:
                local = new Vector3(w / 2 * position, -h / 2, 0);
                towards = -Vector3.UnitY;
                break;
            case ConnectionDirection.West:
                local = new Vector3(-w / 2, position * h / 2, 0);
                towards = -Vector3.UnitX;
                break;
            default:
                var a = -MathF.PI * position + MathF.PI / 2;
                local = new Vector3(MathF.Cos(a) * w / 2, MathF.Sin(a) * h / 2, 0);
                towards = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                break;
        }
        p = rect.TransformPoint(local + PivotOffset(rect));
        c = p + rect.TransformDirection(towards) * weight;
    }

    // The local frame's origin is the pivot; the edges are placed around the rectangle's centre.
    private static Vector3 PivotOffset(RectTransform rect)
    {
        var r = rect.Rect;
        return new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0);
    }
}
