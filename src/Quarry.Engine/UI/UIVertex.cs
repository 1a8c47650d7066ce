using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>A vertex of a graphic's mesh in the graphic's local space; quads are four in a row (TL, TR, BR, BL).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color Color;

    /// <summary>Texture coordinates, v down from the texture's top row.</summary>
    public Vector2 Uv;

    /// <summary>Index into the mesh's texture list (text on several atlas pages).</summary>
    public int TextureSlot;

    public UIVertex(Vector3 position, Color color, Vector2 uv, int slot = 0)
    {
        Position = position;
        Color = color;
        Uv = uv;
        TextureSlot = slot;
    }
}
