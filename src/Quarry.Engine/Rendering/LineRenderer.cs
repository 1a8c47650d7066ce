/*
 * Holds a polyline and turns it into screen-space quads, one per segment, for the view being
 * drawn. The point accessors copy on the way in and out, so callers never hold the array itself.
 * Draw projects the points through the camera, then widens each segment in pixels, blending width
 * and colour from start to end.
 */
using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>A polyline of world (or local) points drawn as a strip of the given width, coloured start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = [];

    public float StartWidth = 1;
    public float EndWidth = 1;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public bool UseWorldSpace = true;
    public bool Loop;

    /// <summary>
    /// Resizing keeps the leading points and fills new slots with zero vectors, so raising the
    /// count before setting positions leaves the unset ones at the origin.
    /// </summary>
    public int PositionCount
    {
        get => positions.Length;
        set
        {
            if (value < 0)
                value = 0;
            Array.Resize(ref positions, value);
        }
    }

    public float WidthMultiplier { get; set; } = 1;

    /// <summary>All points at once (a copy either way).</summary>
    public Vector3[] Positions
    {
        get => (Vector3[])positions.Clone();
        set => positions = value is null ? [] : (Vector3[])value.Clone();
    }

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions = points.ToArray();
    }

    /// <summary>
    /// Copies as many points as fit and returns that number; a span shorter than the line gets only
    /// its first points.
    /// </summary>
    public int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, positions.Length);
        positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public override void Draw(Camera camera, DrawList list)
    {
        var n = positions.Length;
        if (n < 2)
            return;
        var m = Transform.LocalToWorldMatrix;
        // A loop gets one extra slot that repeats the first point, so the segment code below
        // closes the line without a special case.
        var screen = new Vector2[n + (Loop ? 1 : 0)];
        for (var i = 0; i < n; i++)
        {
            var w = UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], m);
            var s = camera.WorldToScreenPoint(w);
            screen[i] = new Vector2(s.X, s.Y);
        }
        if (Loop)
            screen[n] = screen[0];
        var count = screen.Length;
        // One scale, taken at the line's sort distance and no nearer than the near plane, serves
        // the whole line, so its width does not narrow with depth along its length.
        var unitsPerPixel = camera.WorldUnitsPerPixel(MathF.Max(camera.NearClipPlane, SortDistance(camera)));
        var tint = SharedMaterial?.Color ?? Color.White;
        for (var i = 0; i < count - 1; i++)
        {
            // The blend runs by point index, not by length: three open points give 0, 0.5 and 1
            // however far apart they lie.
            var t0 = (float)i / (count - 1);
            var t1 = (float)(i + 1) / (count - 1);
            var a = screen[i];
            var b = screen[i + 1];
            var dir = b - a;
            // Points that project to almost the same pixel have no usable direction; normalizing a
            // zero vector would give NaN corners.
            if (dir.LengthSquared() < 1e-8f)
                continue;
            var normal = Vector2.Normalize(new Vector2(-dir.Y, dir.X));
            // Half the width in pixels, since the corners go out to both sides: width 1 at 0.01
            // units per pixel is 100 pixels, so 50.
            var wa = float.Lerp(StartWidth, EndWidth, t0) * WidthMultiplier / unitsPerPixel * 0.5f;
            var wb = float.Lerp(StartWidth, EndWidth, t1) * WidthMultiplier / unitsPerPixel * 0.5f;
            var ca = Color.Lerp(StartColor, EndColor, t0) * tint;
            var cb = Color.Lerp(StartColor, EndColor, t1) * tint;
            // Joints overlap a little by extending each segment half a width, so corners show no gap.
            var ext = Vector2.Normalize(dir);
            var a2 = a - ext * (i > 0 ? wa * 0.5f : 0);
            var b2 = b + ext * (i < count - 2 ? wb * 0.5f : 0);
            list.AddQuad(SharedMaterial?.MainTexture, SharedMaterial, null,
                new DrawVertex(a2 + normal * wa, new Vector2(t0, 0), ca),
                new DrawVertex(b2 + normal * wb, new Vector2(t1, 0), cb),
                new DrawVertex(b2 - normal * wb, new Vector2(t1, 1), cb),
                new DrawVertex(a2 - normal * wa, new Vector2(t0, 1), ca));
        }
    }
}
