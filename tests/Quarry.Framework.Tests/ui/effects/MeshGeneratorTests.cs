/*
 * Checks the three mesh helpers: CreateSquareMesh, SplitMesh, which cuts such a square into
 * separate triangles, and GetTriangleInner, which finds a triangle's incentre. Flat supplies
 * meshes that CreateSquareMesh would not give. SplitMesh has two ways to give nothing: null with a
 * logged error for a wrong vertex count, and an empty list for a four-vertex mesh that yields no
 * cells.
 */
using System.Numerics;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.ui.effects;

public sealed class MeshGeneratorTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets vertices only, at z = 0, with no triangles or texture coordinates, so the code under
    /// test must manage with positions alone.
    /// </summary>
    private static Mesh Flat(params (float X, float Y)[] points)
    {
        var mesh = new Mesh();
        mesh.Vertices = [.. points.Select(p => new Vector3(p.X, p.Y, 0))];
        return mesh;
    }

    [Fact]
    public void A_square_mesh_has_its_corners_triangles_and_texture_coordinates()
    {
        var mesh = MeshGenerator.CreateSquareMesh(4, 2, 0.5f, 0.25f);
        // The corner order is bottom left, bottom right, top left, top right; the triangle indices
        // below depend on it.
        Assert.Equal([new(0, 0, 0), new(4, 0, 0), new(0, 2, 0), new(4, 2, 0)], mesh.Vertices);
        Assert.Equal([0, 2, 1, 2, 3, 1], mesh.Triangles);
        Assert.Equal([new(0, 0), new(0.5f, 0), new(0, 0.25f), new(0.5f, 0.25f)], mesh.Uv);
    }

    [Fact]
    public void Splitting_cuts_cells_bottom_to_top_into_two_triangles_each()
    {
        var pieces = MeshGenerator.SplitMesh(MeshGenerator.CreateSquareMesh(1, 1, 1, 1), 2, 2);
        Assert.NotNull(pieces);
        // 2 rows × 2 columns × 2 triangles. Cell (row, col) starts at piece 2 × (row × 2 + col),
        // so row 0, column 1 is pieces 2 and 3.
        Assert.Equal(8, pieces.Count);
        Assert.All(pieces, p => Assert.Equal([0, 1, 2], p.Triangles));
        // Row 0, column 1: the cell at (0.5, 0); its upper-left triangle first, then the lower-right one.
        Assert.Equal([new(0.5f, 0, 0), new(0.5f, 0.5f, 0), new(1, 0.5f, 0)], pieces[2].Vertices);
        Assert.Equal([new(0.5f, 0), new(0.5f, 0.5f), new(1, 0.5f)], pieces[2].Uv);
        Assert.Equal([new(0.5f, 0, 0), new(1, 0.5f, 0), new(1, 0, 0)], pieces[3].Vertices);
        Assert.Equal([new(0.5f, 0), new(1, 0.5f), new(1, 0)], pieces[3].Uv);
        // Row 1 comes after row 0: the top-right cell is last.
        Assert.Equal(new Vector3(1, 1, 0), pieces[7].Vertices[1]);
    }

    [Theory]
    [InlineData(6, 2, 2)]
    [InlineData(3, 1, 1)]
    public void Only_a_four_vertex_mesh_splits(int vertexCount, int row, int col)
    {
        var mesh = Flat([.. Enumerable.Range(0, vertexCount).Select(i => ((float)i, (float)(i % 2)))]);
        Assert.Null(MeshGenerator.SplitMesh(mesh, row, col));
        Assert.Contains("Not Square Mesh", host.Logs.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(-1, 3)]
    public void No_rows_or_columns_give_no_pieces(int row, int col) =>
        Assert.Empty(MeshGenerator.SplitMesh(MeshGenerator.CreateSquareMesh(1, 1, 1, 1), row, col)!);

    /// <summary>
    /// Both rows of corners are at y = 0, so the height is 0 and a texture coordinate taken as a
    /// share of it would not be a number.
    /// </summary>
    [Fact]
    public void A_flat_square_gives_no_pieces_instead_of_coordinates_divided_by_zero() =>
        Assert.Empty(MeshGenerator.SplitMesh(Flat((0, 0), (2, 0), (0, 0), (2, 0)), 2, 2)!);

    /// <summary>
    /// In the first case the sides opposite the corners are 5, 3 and 4, with sum 12: x = 3 × 4 / 12
    /// = 1 and y = 4 × 3 / 12 = 1. The second case lists the same corners in another order and must
    /// give the same point.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 0, 0, 3, 1, 1)]
    [InlineData(4, 0, 0, 3, 0, 0, 1, 1)]
    [InlineData(1, 1, 7, 1, 1, 9, 3, 3)]
    // Equilateral: the incentre is the centroid.
    [InlineData(0, 0, 2, 0, 1, 1.7320508, 1, 0.57735026)]
    // Shrunk to a point: that point, not a division by zero.
    [InlineData(2, 5, 2, 5, 2, 5, 2, 5)]
    public void The_incentre_weighs_each_corner_by_the_opposite_side(float ax, float ay, float bx, float by, float cx, float cy, float x, float y)
    {
        var inner = MeshGenerator.GetTriangleInner(Flat((ax, ay), (bx, by), (cx, cy)));
        Assert.Equal(x, inner.X, 4);
        Assert.Equal(y, inner.Y, 4);
        Assert.Equal(0, inner.Z);
    }
}
