using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Triangles in drawing order, merged into batches whenever texture, material and clip stay the same.
/// Built each frame by the frame renderer; the backend draws it as is.
/// </summary>
public sealed class DrawList
{
    public List<DrawVertex> Vertices { get; } = [];

    public List<int> Indices { get; } = [];

    public List<DrawBatch> Batches { get; } = [];

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Batches.Clear();
    }

    /// <summary>A quad from four corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(object? texture, Material? material, Rect? clip, in DrawVertex tl, in DrawVertex tr, in DrawVertex br, in DrawVertex bl)
    {
        Begin(texture, material, clip, 6);
        var i = Vertices.Count;
        Vertices.Add(tl);
        Vertices.Add(tr);
        Vertices.Add(br);
        Vertices.Add(bl);
        Indices.Add(i);
        Indices.Add(i + 3);
        Indices.Add(i + 2);
        Indices.Add(i);
        Indices.Add(i + 2);
        Indices.Add(i + 1);
    }

    /// <summary>An axis-aligned screen rectangle with a UV rectangle (v down: Min is the image's top-left) and one colour.</summary>
    public void AddRect(object? texture, Material? material, Rect? clip, Rect screen, Rect uv, Color color) =>
        AddQuad(texture, material, clip,
            new DrawVertex(new Vector2(screen.XMin, screen.YMax), new Vector2(uv.XMin, uv.YMin), color),
            new DrawVertex(new Vector2(screen.XMax, screen.YMax), new Vector2(uv.XMax, uv.YMin), color),
            new DrawVertex(new Vector2(screen.XMax, screen.YMin), new Vector2(uv.XMax, uv.YMax), color),
            new DrawVertex(new Vector2(screen.XMin, screen.YMin), new Vector2(uv.XMin, uv.YMax), color));

    public void AddTriangle(object? texture, Material? material, Rect? clip, in DrawVertex a, in DrawVertex b, in DrawVertex c)
    {
        Begin(texture, material, clip, 3);
        var i = Vertices.Count;
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
        Indices.Add(i);
        Indices.Add(i + 1);
        Indices.Add(i + 2);
    }

    private void Begin(object? texture, Material? material, Rect? clip, int indices)
    {
        if (Batches.Count > 0)
        {
            var last = Batches[^1];
            if (ReferenceEquals(last.Texture, texture) && SameMaterial(last.Material, material) && last.Clip == clip)
            {
                last.IndexCount += indices;
                Batches[^1] = last;
                return;
            }
        }
        Batches.Add(new DrawBatch { Texture = texture, Material = material, Clip = clip, FirstIndex = Indices.Count, IndexCount = indices });
    }

    private static bool SameMaterial(Material? a, Material? b) =>
        ReferenceEquals(a, b) || ((a == null || !a.NeedsShader) && (b == null || !b.NeedsShader));
}
