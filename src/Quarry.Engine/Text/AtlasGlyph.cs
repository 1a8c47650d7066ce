namespace Quarry.Engine.Text;

/// <summary>
/// Where a rasterised glyph lies in the atlas, and how its bitmap sits relative to the pen
/// (pixels, y down from the baseline).
/// </summary>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float PixelsPerEm)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
