namespace Quarry.Engine.Text;

/// <summary>One laid-out line: its characters (as indices into the stripped text) and its size.</summary>
public struct TextLine
{
    public int StartChar;
    public int EndChar;
    public int FirstGlyph;
    public int GlyphCount;

    /// <summary>Width without trailing blanks.</summary>
    public float Width;

    public float Height;

    /// <summary>Top of the line relative to the top of the text block (0 or negative, y up).</summary>
    public float Top;

    public float Ascent;
}
