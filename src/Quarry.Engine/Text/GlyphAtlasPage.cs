namespace Quarry.Engine.Text;

/// <summary>One coverage page of the glyph atlas (8-bit alpha), filled shelf by shelf.</summary>
public sealed class GlyphAtlasPage
{
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    internal GlyphAtlasPage(int index, int size)
    {
        Index = index;
        Size = size;
        Pixels = new byte[size * size];
    }

    public int Index { get; }

    /// <summary>Width and height in pixels.</summary>
    public int Size { get; }

    /// <summary>Coverage, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Raised by one each time glyphs are added, so a backend knows to upload the page again.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned handle of the uploaded page.</summary>
    public object? NativeHandle { get; set; }

    public int NativeVersion { get; set; } = -1;

    internal bool TryPlace(byte[] bitmap, int width, int height, out int x, out int y)
    {
        const int pad = 1; // keeps bilinear sampling from bleeding between neighbours
        x = y = 0;
        if (width + 2 * pad > Size || height + 2 * pad > Size)
            return false;
        if (shelfX + width + 2 * pad > Size)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + height + 2 * pad > Size)
            return false;
        x = shelfX + pad;
        y = shelfY + pad;
        for (var row = 0; row < height; row++)
            Buffer.BlockCopy(bitmap, row * width, Pixels, (y + row) * Size + x, width);
        shelfX += width + 2 * pad;
        shelfHeight = Math.Max(shelfHeight, height + 2 * pad);
        Version++;
        return true;
    }
}
