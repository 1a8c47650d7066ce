/*
 * Stores vertex, texture coordinate, colour and index arrays for a mesh renderer to read. The
 * public properties copy both ways, so changing a returned array has no effect until it is
 * assigned back, while the internal spans let drawing read without copying. Assign vertices before
 * triangles, because indices are checked against the vertices present at that moment.
 */
using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>Triangles over vertices with texture coordinates and colours, drawn by a mesh renderer.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertices = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[] triangles = [];

    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        // Replacing vertices leaves the triangles unchecked, so indices may now point past the
        // end; MeshRenderer skips such triangles when drawing.
        set => vertices = value is null ? [] : (Vector3[])value.Clone();
    }

    public Vector2[] Uv
    {
        get => (Vector2[])uv.Clone();
        set => uv = value is null ? [] : (Vector2[])value.Clone();
    }

    /// <summary>
    /// May be shorter than the vertices: MeshRenderer draws those without a colour in the plain
    /// material tint.
    /// </summary>
    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set => colors = value is null ? [] : (Color[])value.Clone();
    }

    /// <summary>Vertex indices, three per triangle; indices outside the vertices are refused.</summary>
    public int[] Triangles
    {
        get => (int[])triangles.Clone();
        set
        {
            value ??= [];
            if (value.Length % 3 != 0)
                throw new ArgumentException($"Mesh '{Name}': {value.Length} triangle indices is not a multiple of three.", nameof(value));
            foreach (var i in value)
            {
                // The unsigned cast catches negatives too, as -1 becomes 4294967295. Checks run
                // before the assignment, so a refused array leaves the old triangles in place.
                if ((uint)i >= vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"Mesh '{Name}': triangle index {i} is outside the {vertices.Length} vertices.");
            }
            triangles = (int[])value.Clone();
        }
    }

    public int VertexCount => vertices.Length;

    public void Clear()
    {
        vertices = [];
        uv = [];
        colors = [];
        triangles = [];
    }

    /// <summary>
    /// The spans view the current arrays; a later assignment swaps the array and leaves an earlier
    /// span on the old data.
    /// </summary>
    internal ReadOnlySpan<Vector3> VertexSpan => vertices;

    internal ReadOnlySpan<Vector2> UvSpan => uv;

    internal ReadOnlySpan<Color> ColorSpan => colors;

    internal ReadOnlySpan<int> TriangleSpan => triangles;

    /// <summary>A quad of the given size centred on the origin, facing -Z (towards a default camera).</summary>
    public static Mesh Quad(float width, float height)
    {
        var m = new Mesh { Name = "Quad" };
        var w = width / 2;
        var h = height / 2;
        m.Vertices = [new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)];
        // V runs downwards, so the bottom corners get 1 and the top ones 0.
        m.Uv = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }
}
