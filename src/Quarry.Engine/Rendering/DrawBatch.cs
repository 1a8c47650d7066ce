namespace Quarry.Engine.Rendering;

/// <summary>Consecutive triangles sharing a texture, material and clip rectangle: one draw call.</summary>
public struct DrawBatch
{
    /// <summary>A <see cref="Texture"/> or a glyph atlas page; null draws untextured.</summary>
    public object? Texture;

    public Material? Material;

    /// <summary>Screen rectangle (y up) outside which nothing is drawn; null for none.</summary>
    public Rect? Clip;

    public int FirstIndex;
    public int IndexCount;
}
