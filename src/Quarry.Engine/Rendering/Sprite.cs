using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot and nine-slice borders (pixels: left, bottom, right, top).</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100 : pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>Pixel rectangle in the texture, y up from the texture's bottom row.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot as a share of the rectangle.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public static Sprite Create(Texture texture, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100, border);

    /// <summary>UV rectangle of the sprite (0..1, v up).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
