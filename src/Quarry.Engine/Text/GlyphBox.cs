namespace Quarry.Engine.Text;

/// <summary>Horizontal metrics and outline box of one glyph, in font units (y up).</summary>
public readonly record struct GlyphBox(int Advance, int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}
