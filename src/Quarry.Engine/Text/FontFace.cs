using System.Runtime.CompilerServices;
using StbTrueTypeSharp;

namespace Quarry.Engine.Text;

/// <summary>
/// One TrueType/OpenType face read by the managed reader: metrics, glyph lookup and rasterising.
/// Faces are immutable after load and meant to be shared; they are used on the main thread.
/// </summary>
public sealed unsafe class FontFace
{
    // PERF: every font made from the same bytes (each label's font, a fallback chain rebuilt) shares one face, and
    // with it the glyph lookups and metrics already read, instead of parsing the file and measuring glyphs again.
    private static readonly ConditionalWeakTable<byte[], FontFace> byData = [];

    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly Dictionary<int, int> glyphByCodepoint = [];
    private readonly Dictionary<int, GlyphBox> boxByGlyph = [];

    // Keeps the file's bytes alive: the reader points into them.
    private readonly byte[] data;

    private FontFace(string name, string source, byte[] data, StbTrueType.stbtt_fontinfo info)
    {
        Name = name;
        Source = source;
        this.data = data;
        this.info = info;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        UnitsToEm = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
    }

    /// <summary>The face's family name as the file states it, or the file name.</summary>
    public string Name { get; }

    /// <summary>The file the face came from (or the name it was given when read from memory).</summary>
    public string Source { get; }

    /// <summary>Ascent above the baseline in font units.</summary>
    public int Ascent { get; }

    /// <summary>Descent below the baseline in font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>Factor from font units to ems: a font size in UI units is the em size.</summary>
    public float UnitsToEm { get; }

    /// <summary>Height of one line in ems (ascent − descent + line gap).</summary>
    public float LineHeightEm => (Ascent - Descent + LineGap) * UnitsToEm;

    public int DataLength => data.Length;

    /// <summary>Reads a face from a file; a file that is missing or does not parse raises an error naming it.</summary>
    public static FontFace Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontLoadException(path, e.Message, e);
        }
        return FromBytes(bytes, path);
    }

    /// <summary>
    /// Reads a face from bytes; <paramref name="source"/> names it in errors. The same array read again under the
    /// same source gives the face made the first time.
    /// </summary>
    public static FontFace FromBytes(byte[] bytes, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (byData.TryGetValue(bytes, out var known) && known.Source == source)
            return known;
        var made = Parse(bytes, source);
        byData.AddOrUpdate(bytes, made);
        return made;
    }

    private static FontFace Parse(byte[] bytes, string source)
    {
        if (bytes.Length < 12)
            throw new FontLoadException(source, "the file is too short to be a font");
        var tag = (uint)(bytes[0] << 24 | bytes[1] << 16 | bytes[2] << 8 | bytes[3]);
        // 1.0 (TrueType outlines), 'true' (old Apple), 'OTTO' (CFF outlines), 'ttcf' (collection: first face).
        if (tag != 0x00010000 && tag != 0x74727565 && tag != 0x4F54544F && tag != 0x74746366)
            throw new FontLoadException(source, "it is not a TrueType or OpenType font");
        StbTrueType.stbtt_fontinfo fontInfo;
        try
        {
            fontInfo = StbTrueType.CreateFont(bytes, 0) ?? throw new FontLoadException(source, "its tables are damaged or missing");
        }
        catch (Exception e) when (e is not FontLoadException)
        {
            throw new FontLoadException(source, "its tables are damaged (" + e.Message + ")", e);
        }
        var face = new FontFace(Path.GetFileNameWithoutExtension(source), source, bytes, fontInfo);
        if (face.UnitsToEm <= 0 || float.IsInfinity(face.UnitsToEm) || face.Ascent <= face.Descent)
            throw new FontLoadException(source, "its header gives no usable metrics");
        return face;
    }

    /// <summary>The glyph index for a code point; 0 when the face has no glyph for it.</summary>
    public int FindGlyph(int codepoint)
    {
        if (glyphByCodepoint.TryGetValue(codepoint, out var glyph))
            return glyph;
        try
        {
            glyph = StbTrueType.stbtt_FindGlyphIndex(info, codepoint);
        }
        catch (IndexOutOfRangeException)
        {
            glyph = 0; // a damaged cmap reads as "no glyph" rather than taking the frame down
        }
        glyphByCodepoint[codepoint] = glyph;
        return glyph;
    }

    /// <summary>Advance and outline box of a glyph in font units.</summary>
    public GlyphBox GetBox(int glyph)
    {
        if (boxByGlyph.TryGetValue(glyph, out var box))
            return box;
        int advance, lsb, x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        StbTrueType.stbtt_GetGlyphHMetrics(info, glyph, &advance, &lsb);
        if (StbTrueType.stbtt_GetGlyphBox(info, glyph, &x0, &y0, &x1, &y1) == 0)
            x0 = y0 = x1 = y1 = 0;
        box = new GlyphBox(advance, x0, y0, x1, y1);
        boxByGlyph[glyph] = box;
        return box;
    }

    /// <summary>
    /// Rasterises a glyph at <paramref name="pixelsPerEm"/> into an 8-bit coverage bitmap.
    /// Offsets are from the pen position on the baseline, in pixels with y down.
    /// </summary>
    public byte[] Rasterize(int glyph, float pixelsPerEm, out int width, out int height, out int offsetX, out int offsetY)
    {
        var scale = pixelsPerEm * UnitsToEm;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        width = Math.Max(0, x1 - x0);
        height = Math.Max(0, y1 - y0);
        offsetX = x0;
        offsetY = y0;
        var pixels = new byte[width * height];
        if (width == 0 || height == 0)
            return pixels;
        fixed (byte* p = pixels)
            StbTrueType.stbtt_MakeGlyphBitmap(info, p, width, height, width, scale, scale, glyph);
        return pixels;
    }
}
