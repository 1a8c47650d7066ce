/*
 * Checks that font faces are cached and that sharing them changes no measurement.
 * FontFace.FromBytes hands back an existing face for the same array and source name, and the Chain
 * helper wraps such faces in a new Font with one fallback. The tests then compare faces by
 * reference, compare two layouts made by TextGenerator, and ask Resolve which face of a chain
 * answers a character. The last test checks the glyph list itself: which characters get a glyph
 * and how lines index into it.
 */
using Quarry.Engine.Text;

namespace Quarry.Engine.Tests.Text;

/// <summary>Faces made from the same bytes are shared, so a new font measures as the first did; nothing leaks between faces.</summary>
public sealed class FontFaceSharingTests
{
    /// <summary>
    /// Held as single array instances on purpose: a second array with equal contents gives a second
    /// face, so reading the file anew for each call would defeat the sharing under test.
    /// </summary>
    private static readonly byte[] latin = File.ReadAllBytes(Path.Combine(TestFonts.Directory, "DejaVuSans.ttf"));
    private static readonly byte[] cjk = File.ReadAllBytes(Path.Combine(TestFonts.Directory, "DroidSansFallbackFull.ttf"));

    /// <summary>
    /// Each call builds a new Font and new families, but passes FromBytes the same arrays and
    /// names, so only the faces are common to two chains.
    /// </summary>
    private static Font Chain(byte[] primary, string primaryName, byte[] fallback, string fallbackName) =>
        new("t", new FontFamily(primaryName, FontFace.FromBytes(primary, primaryName)), [new FontFamily(fallbackName, FontFace.FromBytes(fallback, fallbackName))]);

    [Fact]
    public void The_same_bytes_give_one_face_other_bytes_or_sources_give_their_own()
    {
        var a = FontFace.FromBytes(latin, "DejaVuSans.ttf");
        Assert.Same(a, FontFace.FromBytes(latin, "DejaVuSans.ttf"));
        // The spread makes a new array with equal contents. It gets its own face, which must still
        // measure the same.
        var copy = FontFace.FromBytes([.. latin], "DejaVuSans.ttf");
        Assert.NotSame(a, copy);
        Assert.Equal(a.GetBox(a.FindGlyph('W')), copy.GetBox(copy.FindGlyph('W')));
        Assert.NotSame(a, FontFace.FromBytes(latin, "renamed.ttf"));
        var other = FontFace.FromBytes(cjk, "DroidSansFallbackFull.ttf");
        Assert.NotSame(a, other);
        // Advances are in font units, so each is scaled to ems before the two fonts are compared.
        Assert.NotEqual(a.UnitsToEm * a.GetBox(a.FindGlyph('W')).Advance, other.UnitsToEm * other.GetBox(other.FindGlyph('W')).Advance);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(37.5f)]
    public void A_new_font_over_shared_faces_lays_out_as_the_first_at_any_size(float size)
    {
        const string text = "Quarry 引擎 layout, 排版测试 wrap";
        var first = Chain(latin, "DejaVu Sans", cjk, "Droid");
        var warm = new TextLayout();
        // The width grows with the size, eight ems each time, so the text has to wrap at all three
        // sizes.
        TextGenerator.Shared.Generate(text, new TextSettings(first, size, size * 8, 0), warm);
        var again = new TextLayout();
        TextGenerator.Shared.Generate(text, new TextSettings(Chain(latin, "DejaVu Sans", cjk, "Droid"), size, size * 8, 0), again);

        Assert.Equal(warm.Lines.Select(l => (l.StartChar, l.EndChar, l.Width)), again.Lines.Select(l => (l.StartChar, l.EndChar, l.Width)));
        Assert.Equal(warm.Glyphs.Select(g => (g.CharIndex, g.X, g.Advance)), again.Glyphs.Select(g => (g.CharIndex, g.X, g.Advance)));
        // Metrics are kept in ems: the advance of a glyph follows the size.
        Assert.Equal(first.Resolve('Q', FontStyle.Normal).AdvanceEm * size, warm.Glyphs[0].Advance, 4);
    }

    [Fact]
    public void A_chain_in_another_order_resolves_from_its_own_first_face()
    {
        var latinFirst = Chain(latin, "DejaVu Sans", cjk, "Droid");
        var cjkFirst = Chain(cjk, "Droid", latin, "DejaVu Sans");
        Assert.Equal("DejaVu Sans", latinFirst.Resolve('A', FontStyle.Normal).Face.Source);
        Assert.Equal("Droid", latinFirst.Resolve('中', FontStyle.Normal).Face.Source);
        Assert.Equal("Droid", cjkFirst.Resolve('中', FontStyle.Normal).Face.Source);
        // Droid Sans Fallback has no Latin letters: the second face of that chain answers them.
        Assert.Equal("DejaVu Sans", cjkFirst.Resolve('A', FontStyle.Normal).Face.Source);
    }

    [Fact]
    public void Glyphs_skip_carriage_returns_and_the_second_half_of_a_surrogate_pair()
    {
        const string text = "ab\r\ncd 😀e\r\nf";
        var layout = new TextLayout();
        TextGenerator.Shared.Generate(text, new TextSettings(TestFonts.Default(), 20, 0, 0), layout);
        // Leaves indices 0, 1, 4, 5, 6, 7, 9 and 12: the blank at 6 keeps a glyph, and the emoji
        // at 7 and 8 counts once, at its first half.
        var expected = Enumerable.Range(0, text.Length).Where(i => text[i] is not ('\r' or '\n') && !char.IsLowSurrogate(text[i])).ToArray();
        Assert.Equal(expected, layout.Glyphs.Select(g => g.CharIndex));
        Assert.Equal(layout.Glyphs.Count, layout.Lines.Sum(l => l.GlyphCount));
        Assert.All(layout.Lines, l => Assert.All(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount), g => Assert.Equal(layout.Lines.IndexOf(l), g.Line)));
    }
}
