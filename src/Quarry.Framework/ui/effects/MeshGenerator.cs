using System.Numerics;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>Builds flat meshes: a textured rectangle, its split into triangle pieces, and a triangle's incentre.</summary>
[LuaExport]
public static class MeshGenerator
{
    /// <summary>A w × h rectangle from the origin with texture coordinates up to (u, v).</summary>
    public static Mesh CreateSquareMesh(float width, float height, float u, float v)
    {
        var mesh = new Mesh { Name = "Square" };
        mesh.Vertices = [new(0, 0, 0), new(width, 0, 0), new(0, height, 0), new(width, height, 0)];
        mesh.Uv = [new(0, 0), new(u, 0), new(0, v), new(u, v)];
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
        return mesh;
    }

    /// <summary>
    /// Cuts a four-vertex mesh into row × col cells of two single-triangle meshes each, rows bottom to top and
    /// columns left to right; anything but four vertices logs "Not Square Mesh" and gives null.
    /// </summary>
    public static List<Mesh>? SplitMesh(Mesh mesh, int row, int col)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.VertexCount != 4)
        {
            Log.Error("Not Square Mesh");
            return null;
        }
        var vertices = mesh.Vertices;
        var x0 = vertices.Min(p => p.X);
        var x1 = vertices.Max(p => p.X);
        var y0 = vertices.Min(p => p.Y);
        var y1 = vertices.Max(p => p.Y);
        float w = x1 - x0, h = y1 - y0;
        var pieces = new List<Mesh>();
        // A flat mesh or no cells has nothing to cut (and would divide by zero).
        if (w <= 0 || h <= 0 || row <= 0 || col <= 0)
            return pieces;
        float cw = w / col, ch = h / row;
        for (var i = 0; i < row; i++)
        {
            for (var j = 0; j < col; j++)
            {
                float x = j * cw, y = i * ch;
                pieces.AddRange(CreateTriangleMeshes(x, y, cw, ch, new Vector2(x / w, y / h), new Vector2((x + cw) / w, (y + ch) / h)));
            }
        }
        return pieces;
    }

    /// <summary>The two triangles of a w × h cell at (x, y): upper-left and lower-right of its diagonal.</summary>
    public static List<Mesh> CreateTriangleMeshes(float x, float y, float width, float height, Vector2 lb, Vector2 rt) =>
    [
        Triangle(new(x, y, 0), new(x, y + height, 0), new(x + width, y + height, 0), lb, new Vector2(lb.X, rt.Y), rt),
        Triangle(new(x, y, 0), new(x + width, y + height, 0), new(x + width, y, 0), lb, rt, new Vector2(rt.X, lb.Y)),
    ];

    /// <summary>The incentre of the mesh's first three vertices in x and y, z 0; a triangle shrunk to a point gives that point.</summary>
    public static Vector3 GetTriangleInner(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        if (v.Length < 3)
            throw new ArgumentException($"Mesh '{mesh.Name}' has {v.Length} vertices; a triangle needs three.", nameof(mesh));
        Vector2 a = new(v[0].X, v[0].Y), b = new(v[1].X, v[1].Y), c = new(v[2].X, v[2].Y);
        float la = Vector2.Distance(b, c), lb = Vector2.Distance(a, c), lc = Vector2.Distance(a, b);
        var perimeter = la + lb + lc;
        if (perimeter <= 0)
            return new Vector3(a, 0);
        var p = (a * la + b * lb + c * lc) / perimeter;
        return new Vector3(p, 0);
    }

    private static Mesh Triangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector2 t0, Vector2 t1, Vector2 t2)
    {
        var mesh = new Mesh { Name = "Triangle" };
        mesh.Vertices = [p0, p1, p2];
        mesh.Uv = [t0, t1, t2];
        mesh.Triangles = [0, 1, 2];
        return mesh;
    }
}
