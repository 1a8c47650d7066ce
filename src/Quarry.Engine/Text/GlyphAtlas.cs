namespace Quarry.Engine.Text;

/// <summary>
/// Glyph bitmaps added on demand into atlas pages, keyed by face, glyph and pixel size; a full page opens
/// the next. The process shares one atlas (<see cref="Shared"/>). Main thread only.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Rasterising sizes are capped so that one huge label cannot fill a page per glyph.</summary>
    public const int MaxPixelsPerEm = 160;

    private readonly Dictionary<(FontFace Face, int Glyph, int Pixels, bool Bold), AtlasGlyph> glyphs = [];
    private readonly List<GlyphAtlasPage> pages = [];

    public GlyphAtlas(int pageSize = 1024)
    {
        PageSize = pageSize;
    }

    public static GlyphAtlas Shared { get; } = new();

    public int PageSize { get; }

    public IReadOnlyList<GlyphAtlasPage> Pages => pages;

    public int GlyphCount => glyphs.Count;

    /// <summary>The atlas entry for a glyph drawn at a pixel size, rasterising it on first use.</summary>
    public AtlasGlyph Get(FontFace face, int glyph, int pixelsPerEm, bool emboldened)
    {
        pixelsPerEm = Math.Clamp(pixelsPerEm, 1, MaxPixelsPerEm);
        var key = (face, glyph, pixelsPerEm, emboldened);
        if (glyphs.TryGetValue(key, out var found))
            return found;
        var bitmap = face.Rasterize(glyph, pixelsPerEm, out var w, out var h, out var ox, out var oy);
        if (emboldened && w > 0 && h > 0)
            bitmap = Embolden(bitmap, ref w, h);
        var entry = new AtlasGlyph(0, 0, 0, 0, 0, ox, oy, pixelsPerEm);
        if (w > 0 && h > 0)
        {
            if (pages.Count == 0)
                pages.Add(new GlyphAtlasPage(0, PageSize));
            var page = pages[^1];
            if (!page.TryPlace(bitmap, w, h, out var x, out var y))
            {
                page = new GlyphAtlasPage(pages.Count, PageSize);
                pages.Add(page);
                if (!page.TryPlace(bitmap, w, h, out x, out y))
                    x = y = w = h = 0; // larger than a page even at the capped size: drawn as empty
            }
            entry = new AtlasGlyph(page.Index, x, y, w, h, ox, oy, pixelsPerEm);
        }
        glyphs[key] = entry;
        return entry;
    }

    // Synthesised bold: each pixel takes the stronger of itself and its left neighbour, one column wider.
    private static byte[] Embolden(byte[] src, ref int width, int height)
    {
        var w2 = width + 1;
        var dst = new byte[w2 * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < w2; x++)
            {
                var a = x < width ? src[y * width + x] : (byte)0;
                var b = x > 0 ? src[y * width + x - 1] : (byte)0;
                dst[y * w2 + x] = Math.Max(a, b);
            }
        }
        width = w2;
        return dst;
    }
}
