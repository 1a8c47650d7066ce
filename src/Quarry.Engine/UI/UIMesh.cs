using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>A graphic's quads before drawing: mesh modifiers (outline, shadow, gradients) edit it in place.</summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = [];

    /// <summary>Textures the vertices' slots refer to (slot 0 is the graphic's main texture).</summary>
    public List<object?> Textures { get; } = [null];

    public int QuadCount => Vertices.Count / 4;

    public void Clear()
    {
        Vertices.Clear();
        Textures.Clear();
        Textures.Add(null);
    }

    /// <summary>Adds an axis-aligned quad; <paramref name="uv"/> is v-down (Min = top-left of the image).</summary>
    public void AddRect(Rect r, Rect uv, Color color, int slot = 0)
    {
        Vertices.Add(new UIVertex(new Vector3(r.XMin, r.YMax, 0), color, new Vector2(uv.XMin, uv.YMin), slot));
        Vertices.Add(new UIVertex(new Vector3(r.XMax, r.YMax, 0), color, new Vector2(uv.XMax, uv.YMin), slot));
        Vertices.Add(new UIVertex(new Vector3(r.XMax, r.YMin, 0), color, new Vector2(uv.XMax, uv.YMax), slot));
        Vertices.Add(new UIVertex(new Vector3(r.XMin, r.YMin, 0), color, new Vector2(uv.XMin, uv.YMax), slot));
    }

    public int SlotFor(object? texture)
    {
        var i = Textures.IndexOf(texture);
        if (i >= 0)
            return i;
        Textures.Add(texture);
        return Textures.Count - 1;
    }
}
