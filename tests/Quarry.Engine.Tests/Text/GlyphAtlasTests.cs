/*
 * Checks that the glyph atlas draws a glyph on first request and reuses it afterwards, and that it
 * opens another page when one is full. Font.Resolve supplies the face and glyph, and Get returns
 * the rectangle to look up in Pages.
 */
using Quarry.Engine.Text;

namespace Quarry.Engine.Tests.Text;

public sealed class GlyphAtlasTests
{
    [Fact]
    public void GlyphsAreAddedOnDemandAndReused()
    {
        var font = TestFonts.Default();
        var atlas = new GlyphAtlas(256);
        var a = font.Resolve('A', FontStyle.Normal);
        var first = atlas.Get(a.Face, a.Glyph, 32, false);
        var version = atlas.Pages[0].Version;
        var again = atlas.Get(a.Face, a.Glyph, 32, false);
        Assert.Equal(first, again);
        // An unchanged version shows that the second Get wrote no pixels.
        Assert.Equal(version, atlas.Pages[0].Version);
        Assert.False(first.IsEmpty);
        // The bitmap really holds ink where the glyph is.
        var page = atlas.Pages[first.Page];
        var ink = 0;
        for (var y = first.Y; y < first.Y + first.Height; y++)
            for (var x = first.X; x < first.X + first.Width; x++)
                ink += page.Pixels[y * page.Size + x] > 128 ? 1 : 0;
        Assert.True(ink > first.Width * first.Height / 10, $"only {ink} inked pixels");
        // A glyph sits above the baseline: its top is above (negative y-down offset).
        Assert.True(first.OffsetY < 0);
        var space = font.Resolve(' ', FontStyle.Normal);
        Assert.True(atlas.Get(space.Face, space.Glyph, 32, false).IsEmpty);
    }

    [Fact]
    public void FullPageOpensNext()
    {
        var font = TestFonts.Default();
        var atlas = new GlyphAtlas(128);
        // Forty Han characters at size 40 cannot share a page of 128, which has room for about
        // three by three such cells.
        for (var c = 0x4E00; c < 0x4E00 + 40; c++)
        {
            var g = font.Resolve(c, FontStyle.Normal);
            atlas.Get(g.Face, g.Glyph, 40, false);
        }
        Assert.True(atlas.Pages.Count > 1);
        Assert.Equal(40, atlas.GlyphCount);
    }
}
