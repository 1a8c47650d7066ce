/*
 * Checks text layout: wrapping, alignment, rich text, line spacing, overflow and preferred sizes.
 * Settings builds a rectangle and size, TextGenerator.Shared.Generate fills a TextLayout from
 * them, and the tests read its lines and glyphs. Expected numbers are not written down but
 * measured with the same font through Width and LineHeightEm, so they follow the shipped fonts.
 * Lines turns the character ranges of a layout back into strings.
 */
using Quarry.Engine.Text;

namespace Quarry.Engine.Tests.Text;

public sealed class TextGeneratorTests
{
    private static readonly Font font = TestFonts.Default();

    /// <summary>
    /// A width of 0 means no wrapping and a height of 0 means no line is dropped, so the defaults
    /// describe an unbounded rectangle.
    /// </summary>
    private static TextSettings Settings(float width = 0, float height = 0, float size = 20) => new(font, size, width, height);

    /// <summary>
    /// StartChar and EndChar index the styled characters, from which tags are already removed, and
    /// not the markup passed in. Blanks left at a break are trimmed.
    /// </summary>
    private static string[] Lines(TextLayout layout) =>
        layout.Lines.Select(l => new string(layout.Styled.Characters[l.StartChar..l.EndChar]).TrimEnd()).ToArray();

    /// <summary>
    /// Width of the text without wrapping. Tests use it to choose a rectangle in which a known
    /// piece of text just fits.
    /// </summary>
    private static float Width(string s, float size = 20) => TextGenerator.Shared.GetPreferredWidth(s, Settings(size: size));

    [Fact]
    public void MixedChineseAndLatinWrapsBetweenHanAndAtBlanksNeverInsideWords()
    {
        var text = "Hello 世界你好 quarry 中文";
        var han = Width("世");
        var width = Width("Hello 世界");
        var layout = new TextLayout();
        // One unit of slack keeps rounding from breaking the first line early, yet is far too
        // little for another Han character.
        TextGenerator.Shared.Generate(text, Settings(width + 1), layout);
        var lines = Lines(layout);
        Assert.Equal("Hello 世界", lines[0]);
        Assert.True(lines.Length >= 2);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 1.01f, $"line width {l.Width}"));
        // "quarry" is never split.
        Assert.Contains(lines, l => l.Contains("quarry", StringComparison.Ordinal));
        // Blanks are removed on both sides because Lines trims them at breaks; what remains must
        // match, so wrapping lost and doubled nothing.
        Assert.Equal(LabelMarkup.Strip(text).Replace(" ", "", StringComparison.Ordinal),
            string.Concat(lines).Replace(" ", "", StringComparison.Ordinal));
        Assert.True(han > Width("i"));
        Assert.Equal(0, layout.MissingCharacters);
    }

    [Fact]
    public void ClosingPunctuationStaysWithThePreviousCharacter()
    {
        var layout = new TextLayout();
        var two = Width("你好");
        // There is room for two Han characters, so by width alone the full stop would open the
        // second line. The rule against that must win.
        TextGenerator.Shared.Generate("你好。世界", Settings(two + 1), layout);
        var lines = Lines(layout);
        Assert.DoesNotContain(lines, l => l.StartsWith('。'));
    }

    [Fact]
    public void OverlongWordBreaksAtCharacters()
    {
        var layout = new TextLayout();
        // Half a unit more than "abcde" needs: f does not fit, and with no blank to break at, the
        // word itself is split there.
        TextGenerator.Shared.Generate("abcdefghijklmnop", Settings(Width("abcde") + 0.5f), layout);
        var lines = Lines(layout);
        Assert.Equal("abcde", lines[0]);
        Assert.Equal("abcdefghijklmnop", string.Concat(lines));
    }

    [Fact]
    public void PreferredSizes()
    {
        var s = Settings(size: 20);
        var oneLine = TextGenerator.Shared.GetPreferredHeight("abc", s);
        Assert.Equal(20 * font.LineHeightEm, oneLine, 3);
        Assert.Equal(3 * oneLine, TextGenerator.Shared.GetPreferredHeight("a\nb\nc", s), 3);
        // Preferred width ignores the rectangle: the longest unwrapped line.
        var wrapped = Settings(width: 30);
        // The second line is the longer, so it alone sets the width, although a rectangle of 30
        // would wrap it.
        Assert.Equal(Width("hello world"), TextGenerator.Shared.GetPreferredWidth("hello\nhello world", wrapped), 3);
        // Preferred height wraps at the width.
        Assert.True(TextGenerator.Shared.GetPreferredHeight("hello world again", wrapped) >= 3 * oneLine - 0.01f);
        // Doubling the size doubles the width exactly (metrics are linear).
        Assert.Equal(2 * Width("Quarry 中文"), Width("Quarry 中文", 40), 3);
        // Trailing line break gives an empty last line.
        Assert.Equal(2 * oneLine, TextGenerator.Shared.GetPreferredHeight("a\n", s), 3);
    }

    [Fact]
    public void RichTagsSetColourSizeAndStyle()
    {
        var layout = new TextLayout();
        var s = Settings();
        s.Color = Color.White;
        // The size tag sits inside the colour tag, so c has both. After the closing tags d must be
        // back at size 20.
        TextGenerator.Shared.Generate("a<color=#3FC35BFF>b<size=40>c</size></color><b>d</b><i>e</i>", s, layout);
        Assert.Equal("abcde", layout.Styled.ToString());
        var g = layout.Glyphs;
        Assert.Equal(Color.White, g[0].Color);
        Assert.Equal(Color.FromBytes(0x3F, 0xC3, 0x5B, 0xFF), g[1].Color);
        Assert.Equal(40, g[2].Size);
        Assert.Equal(Color.FromBytes(0x3F, 0xC3, 0x5B, 0xFF), g[2].Color);
        Assert.Equal(20, g[3].Size);
        Assert.Contains("Bold", g[3].Glyph.Face.Source, StringComparison.Ordinal);
        // Bold and italic characters come from their own font files here, recognised by the source
        // name.
        Assert.Contains("Oblique", g[4].Glyph.Face.Source, StringComparison.Ordinal);
        // The line takes the height of its largest character.
        Assert.Equal(40 * font.LineHeightEm, layout.Height, 3);
    }

    [Fact]
    public void RichTextOffKeepsTags()
    {
        var layout = new TextLayout();
        var s = Settings();
        s.RichText = false;
        TextGenerator.Shared.Generate("<b>x</b>", s, layout);
        Assert.Equal("<b>x</b>", layout.Styled.ToString());
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void AlignmentPlacesLinesInTheRectangle(TextAnchor anchor, float hx, float vy)
    {
        var s = Settings(200, 100);
        s.Alignment = anchor;
        var layout = new TextLayout();
        TextGenerator.Shared.Generate("abc", s, layout);
        var lineWidth = layout.Lines[0].Width;
        // The free width is multiplied by 0, 0.5 or 1 for left, centre or right.
        Assert.Equal((200 - lineWidth) * hx, layout.Glyphs[0].X, 3);
        // Y grows upwards from 0 at the top edge, so free height moves the text to negative
        // values. The first baseline lies one ascent below that top.
        var top = -(100 - layout.Height) * vy;
        Assert.Equal(top - layout.Lines[0].Ascent, layout.Glyphs[0].Baseline, 3);
    }

    [Fact]
    public void VerticalTruncateDropsLinesThatDoNotFit()
    {
        var lh = 20 * font.LineHeightEm;
        // Room for two and a half lines: the third would fit only in part, so it goes as a whole
        // and two remain.
        var s = Settings(500, lh * 2.5f);
        var layout = new TextLayout();
        TextGenerator.Shared.Generate("a\nb\nc\nd", s, layout);
        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.Truncated);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        // The same layout object is filled again. Four lines, not six, show that Generate clears
        // earlier results.
        TextGenerator.Shared.Generate("a\nb\nc\nd", s, layout);
        Assert.Equal(4, layout.Lines.Count);
    }

    [Fact]
    public void LineSpacingScalesLineAdvance()
    {
        var s = Settings();
        s.LineSpacing = 1.5f;
        // Spacing applies to both lines, the last included: 2 × 1.5 × 20 gives 60 times the line
        // height in ems.
        Assert.Equal(2 * 1.5f * 20 * font.LineHeightEm, TextGenerator.Shared.GetPreferredHeight("a\nb", s), 3);
    }

    [Fact]
    public void OverflowModeKeepsOneLine()
    {
        // The rectangle is much narrower than the text, so only the overflow mode can keep it on
        // one line.
        var s = Settings(10);
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var layout = new TextLayout();
        TextGenerator.Shared.Generate("a long line of text", s, layout);
        Assert.Single(layout.Lines);
    }
}
