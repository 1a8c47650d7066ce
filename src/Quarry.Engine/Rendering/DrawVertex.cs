using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>A vertex ready for the backend: screen pixels (y up from the bottom-left), texture coordinates (v down from the image's top row), colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
