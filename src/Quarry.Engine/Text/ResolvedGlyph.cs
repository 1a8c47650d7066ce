namespace Quarry.Engine.Text;

/// <summary>A code point resolved through a font's chain: the face and glyph that draw it, and its advance.</summary>
public readonly record struct ResolvedGlyph(FontFace Face, int Glyph, float AdvanceEm, FontStyle Synthesised, bool Missing)
{
    // Synthesised bold widens each glyph by this share of the em, as the emboldening stroke does when drawn.
    internal const float SyntheticBoldExtraEm = 0.02f;
}
