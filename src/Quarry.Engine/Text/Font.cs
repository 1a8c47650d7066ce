namespace Quarry.Engine.Text;

/// <summary>
/// A font asset: a primary family and a fallback chain, so that a line mixing scripts (Chinese and Latin)
/// finds every character in some face. Line metrics come from the primary face.
/// </summary>
public sealed class Font : EngineObject
{
    private readonly FontFamily[] chain;
    private readonly Dictionary<int, ResolvedGlyph>[] cache = [[], [], [], []];

    public Font(string name, FontFamily primary, IEnumerable<FontFamily>? fallbacks = null)
    {
        ArgumentNullException.ThrowIfNull(primary);
        base.Name = name;
        chain = [primary, .. fallbacks ?? []];
        var face = primary.Regular;
        AscentEm = face.Ascent * face.UnitsToEm;
        DescentEm = face.Descent * face.UnitsToEm;
        LineHeightEm = face.LineHeightEm;
    }

    public IReadOnlyList<FontFamily> Chain => chain;

    /// <summary>Ascent of the primary face in ems.</summary>
    public float AscentEm { get; }

    /// <summary>Descent of the primary face in ems (negative).</summary>
    public float DescentEm { get; }

    /// <summary>Line height of the primary face in ems.</summary>
    public float LineHeightEm { get; }

    /// <summary>This font with other fallbacks appended after its own chain (duplicates skipped).</summary>
    public Font WithFallbacks(string name, IEnumerable<FontFamily> more) =>
        new(name, chain[0], chain.Skip(1).Concat(more.Where(f => !chain.Contains(f))));

    /// <summary>
    /// The first face of the chain that has the code point; a character no face has resolves to the
    /// primary face's missing-glyph box and is flagged <see cref="ResolvedGlyph.Missing"/>.
    /// </summary>
    public ResolvedGlyph Resolve(int codepoint, FontStyle style)
    {
        // PERF: one dictionary probe per character once warm; the chain walk happens only on first sight.
        var map = cache[(int)style & 3];
        if (map.TryGetValue(codepoint, out var resolved))
            return resolved;
        resolved = ResolveUncached(codepoint, style);
        map[codepoint] = resolved;
        return resolved;
    }

    /// <summary>Whether some face of the chain draws the code point.</summary>
    public bool HasCharacter(int codepoint) => !Resolve(codepoint, FontStyle.Normal).Missing;

    private ResolvedGlyph ResolveUncached(int codepoint, FontStyle style)
    {
        foreach (var family in chain)
        {
            var face = family.Resolve(style, out var synth);
            var glyph = face.FindGlyph(codepoint);
            if (glyph == 0 && face != family.Regular)
            {
                face = family.Regular;
                synth = style;
                glyph = face.FindGlyph(codepoint);
            }
            if (glyph != 0)
                return Make(face, glyph, synth, false);
        }
        var primary = chain[0].Resolve(style, out var s);
        return Make(primary, 0, s, true);
    }

    private static ResolvedGlyph Make(FontFace face, int glyph, FontStyle synth, bool missing)
    {
        var advance = face.GetBox(glyph).Advance * face.UnitsToEm;
        if ((synth & FontStyle.Bold) != 0)
            advance += ResolvedGlyph.SyntheticBoldExtraEm;
        return new ResolvedGlyph(face, glyph, advance, synth, missing);
    }
}
