using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>Draws the mesh of the object's mesh filter with its material's colour and main texture.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The world-space box around the drawn mesh's vertices; size 0 at the object without a mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.Mesh;
            if (mesh == null || !mesh.IsAlive || mesh.VertexCount == 0)
                return new Bounds(Transform.Position, Vector3.Zero);
            var m = Transform.LocalToWorldMatrix;
            var world = new Vector3[mesh.VertexCount];
            var local = mesh.VertexSpan;
            for (var i = 0; i < world.Length; i++)
                world[i] = Vector3.Transform(local[i], m);
            return Bounds.Enclosing(world);
        }
    }

    public override void Draw(Camera camera, DrawList list)
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || !mesh.IsAlive)
            return;
        var tris = mesh.TriangleSpan;
        var m = Transform.LocalToWorldMatrix;
        var tint = SharedMaterial?.Color ?? Color.White;
        var texture = SharedMaterial?.MainTexture;
        var n = (uint)mesh.VertexCount;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            // Vertices replaced by fewer after the triangles were set: skip what no longer exists.
            if ((uint)tris[i] >= n || (uint)tris[i + 1] >= n || (uint)tris[i + 2] >= n)
                continue;
            list.AddTriangle(texture, SharedMaterial, null, Vertex(mesh, camera, m, tint, tris[i]), Vertex(mesh, camera, m, tint, tris[i + 1]), Vertex(mesh, camera, m, tint, tris[i + 2]));
        }
    }

    private static DrawVertex Vertex(Mesh mesh, Camera camera, Matrix4x4 m, Color tint, int index)
    {
        var colors = mesh.ColorSpan;
        var uv = mesh.UvSpan;
        var c = index < colors.Length ? colors[index] * tint : tint;
        var t = index < uv.Length ? uv[index] : Vector2.Zero;
        return Project(camera, Vector3.Transform(mesh.VertexSpan[index], m), t, c);
    }
}
