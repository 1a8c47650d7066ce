namespace Quarry.Engine.Text;

/// <summary>
/// One laid-out character: its glyph and its pen position on the baseline, in UI units relative to the
/// rectangle's top-left corner with y up (so lines lie at negative y).
/// </summary>
public struct LayoutGlyph
{
    public ResolvedGlyph Glyph;
    public int CharIndex;
    public float X;
    public float Baseline;
    public float Size;
    public float Advance;
    public Color Color;
    public int Line;
}
