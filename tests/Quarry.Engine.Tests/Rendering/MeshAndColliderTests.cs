/*
 * Checks mesh drawing and collider geometry with numbers worked out by hand, with no window
 * involved. Each test builds scene objects inside a fresh headless host, then either asks
 * FrameRenderer for the last draw list of a 1280 x 720 frame or queries a collider or renderer
 * directly. The expected values follow from position, rotation and scale, so a change in how
 * transforms are applied shows up as a wrong pixel, distance or box.
 */
using System.Numerics;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Rendering;

public sealed class MeshAndColliderTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Mesh_renderer_projects_its_triangles_and_meshes_refuse_bad_indices()
    {
        var camObj = new SceneObject("cam");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height is 3.6 units, so 7.2 units span 720 pixels and one unit is 100
        // pixels. The 2 x 1 quad centred on (640, 360) therefore covers x 540..740 and y 310..410.
        cam.OrthographicSize = 3.6f;
        var obj = new SceneObject("quad");
        obj.AddComponent<MeshFilter>().Mesh = Mesh.Quad(2, 1);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Unlit") { Color = Color.Green };
        var list = FrameRenderer.Build(1280, 720)[^1].DrawList;
        Assert.Equal(6, list.Indices.Count);
        Assert.Equal(540f, list.Vertices.Min(v => v.Position.X), 2);
        Assert.Equal(740f, list.Vertices.Max(v => v.Position.X), 2);
        Assert.Equal(310f, list.Vertices.Min(v => v.Position.Y), 2);
        Assert.All(list.Vertices, v => Assert.Equal(Color.Green, v.Color));

        var mesh = new Mesh { Name = "bad" };
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.Contains("outside the 3 vertices", Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = [0, 1, 3]).Message);
        // Two indices do not make a whole triangle. Throws matches the exact type, so the
        // out-of-range exception used above would not pass here.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        // Fewer vertices after the triangles were set: the renderer skips what no longer exists.
        mesh.Triangles = [0, 1, 2];
        mesh.Vertices = [Vector3.Zero];
        obj.GetComponent<MeshFilter>()!.Mesh = mesh;
        Assert.Empty(FrameRenderer.Build(1280, 720)[^1].DrawList.Indices);
    }

    [Fact]
    public void Box_colliders_are_hit_by_rays_and_points_through_their_transform()
    {
        var box = new SceneObject("box");
        box.Transform.LocalPosition = new Vector3(0, 0, 5);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = box.AddComponent<BoxCollider>();
        c.Size = new Vector3(1, 1, 1);
        // The unit box scaled by 2 reaches 1 unit either side of z 5, so its near face is at
        // distance 4. The ray at x 1.5 passes beside it, and a limit of 3 stops short of it.
        Assert.Equal(4f, c.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ))!.Value, 3);
        Assert.Null(c.Raycast(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ)));
        Assert.Null(c.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), maxDistance: 3));

        var flat = new SceneObject("flat");
        flat.Transform.LocalPosition = new Vector3(10, 0, 0);
        var c2 = flat.AddComponent<BoxCollider2D>();
        c2.Size = new Vector2(4, 2);
        // The offset moves the centre to (11, 0), so the box spans x 9..13 and y -1..1. The first
        // point lies just inside a corner, the second just past the left edge.
        c2.Offset = new Vector2(1, 0);
        Assert.True(c2.OverlapPoint(new Vector2(12.9f, 0.9f)));
        Assert.False(c2.OverlapPoint(new Vector2(8.9f, 0)));
    }

    [Fact]
    public void Mesh_renderer_bounds_enclose_the_placed_vertices()
    {
        var obj = new SceneObject("box");
        obj.Transform.Position = new Vector3(3, 1, 2);
        obj.Transform.LocalRotation = Rotations.FromEuler(new Vector3(0, 0, 90));
        obj.Transform.LocalScale = new Vector3(2, 1, 1);
        var renderer = obj.AddComponent<MeshRenderer>();
        // No mesh yet: nothing but the object's position.
        Assert.Equal(new Bounds(new Vector3(3, 1, 2), Vector3.Zero), renderer.Bounds);

        // A 2 x 1 quad scaled to 4 x 1 and turned a quarter: 1 wide and 4 high about the position.
        obj.AddComponent<MeshFilter>().Mesh = Mesh.Quad(2, 1);
        var b = renderer.Bounds;
        Assert.True(Vector3.Distance(new Vector3(3, 1, 2), b.Center) < 1e-4f, b.ToString());
        Assert.True(Vector3.Distance(new Vector3(1, 4, 0), b.Size) < 1e-4f, b.ToString());
        // The minimum is the centre less half the size: (3 - 0.5, 1 - 2, 2).
        Assert.True(Vector3.Distance(new Vector3(2.5f, -1, 2), b.Min) < 1e-4f, b.ToString());
    }
}
