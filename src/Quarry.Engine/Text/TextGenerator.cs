/*
 * Turns marked-up text into lines and, on request, positioned glyphs. Every public layout call
 * goes through Run, which strips the tags, resolves a glyph and an advance per character, then
 * breaks lines, stacks them and finally places glyphs. Each step reads what the one before left in
 * the layout or in the glyph and advance buffers, so the order is fixed. Those buffers and the
 * scratch layout belong to the instance and are overwritten by the next call, so calls on one
 * instance must not overlap.
 */
using System.Runtime.InteropServices;

namespace Quarry.Engine.Text;

/// <summary>
/// Lays text out from font metrics alone (no pixels), so layout is the same with and without a window:
/// rich tags, wrapping at blanks and between CJK characters, forced breaks, alignment, line spacing,
/// vertical truncation and preferred sizes. One instance keeps its scratch buffers; main thread only.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// Indexed by character of the stripped text, like the advances. Line breaks and second halves
    /// of surrogate pairs leave their slot holding an older value, which is harmless because
    /// BuildGlyphs doesn't read those slots.
    /// </summary>
    private ResolvedGlyph[] glyphs = new ResolvedGlyph[64];
    private float[] advances = new float[64];
    private readonly TextLayout scratch = new();

    public static TextGenerator Shared { get; } = new();

    /// <summary>Lays out the text into <paramref name="layout"/>.</summary>
    public void Generate(ReadOnlySpan<char> text, in TextSettings settings, TextLayout layout) =>
        Run(text, settings, layout, buildGlyphs: true, truncate: true);

    /// <summary>Width of the widest line with no wrapping: what the text asks for.</summary>
    public float GetPreferredWidth(ReadOnlySpan<char> text, in TextSettings settings)
    {
        // Works on a copy because the settings come in read-only. Without wrapping only line feeds
        // end a line, so the result is the widest of those.
        var s = settings;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Run(text, s, scratch, buildGlyphs: false, truncate: false);
        return scratch.Width;
    }

    /// <summary>Height of all lines when wrapped at the settings' width, nothing truncated.</summary>
    public float GetPreferredHeight(ReadOnlySpan<char> text, in TextSettings settings)
    {
        Run(text, settings, scratch, buildGlyphs: false, truncate: false);
        return scratch.Height;
    }

    /// <summary>Lays out for measuring only (lines, no glyph list).</summary>
    public TextLayout Measure(ReadOnlySpan<char> text, in TextSettings settings)
    {
        Run(text, settings, scratch, buildGlyphs: false, truncate: false);
        // The caller gets the instance's own scratch layout, valid only until the next measuring
        // call on this generator.
        return scratch;
    }

    /// <summary>
    /// With buildGlyphs off the glyph list stays empty; with truncate off the height limit is
    /// ignored, which is how the preferred height can exceed the rectangle's.
    /// </summary>
    private void Run(ReadOnlySpan<char> text, in TextSettings settings, TextLayout layout, bool buildGlyphs, bool truncate)
    {
        var font = settings.Font ?? throw new ArgumentException("The text settings have no font.", nameof(settings));
        var baseStyle = new TextStyleState(settings.Color, settings.FontSize, settings.Style);
        var styled = layout.Styled;
        LabelMarkup.Parse(text, baseStyle, settings.RichText, styled);
        layout.Glyphs.Clear();
        layout.Lines.Clear();
        layout.Truncated = false;
        var n = styled.Length;
        if (glyphs.Length < n)
        {
            // Nothing is copied over, since the loop below refills the buffers. At least doubling
            // keeps growth rare: 100 characters after 64 give 128 slots, 300 give 300.
            glyphs = new ResolvedGlyph[Math.Max(n, glyphs.Length * 2)];
            advances = new float[glyphs.Length];
        }
        var chars = styled.Chars;
        var missing = 0;
        for (var i = 0; i < n; i++)
        {
            var c = chars[i];
            if (c == '\n' || c == '\r')
            {
                advances[i] = 0;
                continue;
            }
            int cp = c;
            // A surrogate pair is resolved as one code point, with its glyph and whole advance
            // stored at the first half. An unpaired half goes to the font as it is.
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(chars[i + 1]))
                cp = char.ConvertToUtf32(c, chars[i + 1]);
            else if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(chars[i - 1]))
            {
                advances[i] = 0; // the pair's second half: drawn by the first
                continue;
            }
            var st = styled.Styles[styled.StyleOf[i]];
            var g = font.Resolve(cp, st.Style);
            if (g.Missing && !char.IsWhiteSpace(c))
                missing++;
            glyphs[i] = g;
            // A tab is four spaces wide at the run's size, not a jump to a tab stop: a space of
            // 0.25 em at size 20 gives 20 units.
            advances[i] = c == '\t' ? font.Resolve(' ', st.Style).AdvanceEm * st.Size * 4 : g.AdvanceEm * st.Size;
        }
        layout.MissingCharacters = missing;
        BreakLines(chars, n, settings, layout);
        PlaceLines(font, styled, settings, layout, truncate);
        if (buildGlyphs)
            BuildGlyphs(styled, settings, layout);
    }

    /// <summary>
    /// Greedy breaking: a line takes characters until one doesn't fit, then ends at the last
    /// allowed break. With advances of 10 and a width of 35, "ab cd" overflows at 'd' or earlier:
    /// 'c' would reach 40, so the lines are characters 0 to 3 and 3 to 5, both 20 wide once the
    /// blank is trimmed.
    /// </summary>
    private void BreakLines(char[] chars, int n, in TextSettings settings, TextLayout layout)
    {
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && settings.Width > 0;
        var maxWidth = settings.Width + 0.001f; // a line exactly as wide as the rectangle fits
        var start = 0;
        while (true)
        {
            var x = 0f;
            var lastBreak = -1;
            var j = start;
            var end = n;
            var next = n;
            for (; j < n; j++)
            {
                var c = chars[j];
                if (c == '\n')
                {
                    end = j;
                    next = j + 1;
                    break;
                }
                if (c == '\r')
                    continue;
                // Recorded before the width test, so a break right in front of the overflowing
                // character can be used.
                if (j > start && CanBreakBefore(chars, j))
                    lastBreak = j;
                var w = advances[j];
                // Blanks never cause a wrap and may hang past the edge. Requiring j > start gives
                // each line at least one character, so a character wider than the rectangle can't
                // stall the loop.
                if (wrap && x + w > maxWidth && j > start && !IsBlank(c))
                {
                    if (lastBreak > start)
                        end = next = lastBreak;
                    else
                    {
                        end = next = j;
                        if (char.IsLowSurrogate(chars[j]) && j - 1 > start)
                            end = next = j - 1;
                    }
                    // A wrapped line's next line starts after the blanks it broke at.
                    while (next < n && IsBlank(chars[next]))
                        next++;
                    break;
                }
                x += w;
            }
            if (j >= n)
                end = next = n;
            var width = 0f;
            var lastInk = end;
            // Trims only the measured width; EndChar still covers the blanks. Carriage returns are
            // stepped over so that blanks before a CR LF pair are trimmed too.
            while (lastInk > start && (IsBlank(chars[lastInk - 1]) || chars[lastInk - 1] == '\r'))
                lastInk--;
            for (var k = start; k < lastInk; k++)
                width += advances[k];
            layout.Lines.Add(new TextLine { StartChar = start, EndChar = end, Width = width });
            // For empty text next equals end, so the loop stops with one empty line before chars[n
            // - 1] is read. For "a\n" end is 1 and next is 2, so it goes on to add the empty last
            // line.
            if (next >= n && (next == end || chars[n - 1] != '\n'))
                break;
            start = next;
            if (start >= n)
            {
                // text ending in a line break has an empty last line
                layout.Lines.Add(new TextLine { StartChar = n, EndChar = n, Width = 0 });
                break;
            }
        }
    }

    private static void PlaceLines(Font font, StyledText styled, in TextSettings settings, TextLayout layout, bool truncate)
    {
        var lines = layout.Lines;
        var spacing = settings.LineSpacing <= 0 ? 1f : settings.LineSpacing;
        var top = 0f;
        var maxWidth = 0f;
        var kept = lines.Count;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var size = 0f;
            for (var k = line.StartChar; k < line.EndChar; k++)
                size = MathF.Max(size, styled.Styles[styled.StyleOf[k]].Size);
            // An empty line has no characters to size it, so it takes the size of the character
            // before it, normally its line feed, or the base font size at the start of the text.
            if (size == 0)
                size = line.StartChar > 0 && line.StartChar <= styled.Length ? styled.Styles[styled.StyleOf[line.StartChar - 1]].Size : settings.FontSize;
            line.Height = size * font.LineHeightEm * spacing;
            line.Ascent = size * font.AscentEm;
            line.Top = top;
            // A line is kept only if its bottom edge fits. With a height of 50 and lines of 20 the
            // bottoms lie at 20, 40 and 60, so the third line and all after it go.
            if (truncate && settings.VerticalOverflow == VerticalWrapMode.Truncate && settings.Height > 0
                && -(top - line.Height) > settings.Height + 0.001f)
            {
                kept = li;
                layout.Truncated = true;
                break;
            }
            top -= line.Height;
            maxWidth = MathF.Max(maxWidth, line.Width);
            // TextLine is a struct, so the changed copy has to be stored back.
            lines[li] = line;
        }
        if (kept < lines.Count)
            lines.RemoveRange(kept, lines.Count - kept);
        layout.Width = maxWidth;
        layout.Height = -top;
    }

    private void BuildGlyphs(StyledText styled, in TextSettings settings, TextLayout layout)
    {
        var (hx, vy) = AnchorFactors(settings.Alignment);
        var boxWidth = settings.Width;
        var boxHeight = settings.Height;
        // Shifts the whole block down by its share of the spare height: 40 units of text in a box
        // of 100 move by -30 when centred. Text taller than the box gives a positive shift and
        // sticks out at the top.
        var yOffset = -(boxHeight - layout.Height) * vy;
        var chars = styled.Chars;
        var styleOf = styled.StyleOf;
        var styles = styled.Styles;
        var lines = layout.Lines;
        var output = layout.Glyphs;
        // PERF: written in place (at most one glyph per character), not added one by one; the style is looked up
        // again only where it changes.
        var room = 0;
        for (var li = 0; li < lines.Count; li++)
            room += lines[li].EndChar - lines[li].StartChar;
        var first = output.Count;
        // The new slots may hold old data, so the loop must set every field of each glyph it
        // counts. The list must not be resized while the span is in use.
        CollectionsMarshal.SetCount(output, first + room);
        var placed = CollectionsMarshal.AsSpan(output);
        var count = first;
        var styleIndex = -1;
        TextStyleState st = default;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            line.FirstGlyph = count;
            // Uses the trimmed width, so trailing blanks don't pull centred or right-aligned text
            // to the left.
            var x = (boxWidth - line.Width) * hx;
            var baseline = line.Top + yOffset - line.Ascent;
            for (var k = line.StartChar; k < line.EndChar; k++)
            {
                var c = chars[k];
                var adv = advances[k];
                if (c != '\r' && !(char.IsLowSurrogate(c) && k > 0 && char.IsHighSurrogate(chars[k - 1])))
                {
                    if (styleOf[k] != styleIndex)
                    {
                        styleIndex = styleOf[k];
                        st = styles[styleIndex];
                    }

                    ref var g = ref placed[count++];
                    g.Glyph = glyphs[k];
                    g.CharIndex = k;
                    g.X = x;
                    g.Baseline = baseline;
                    g.Size = st.Size;
                    g.Advance = adv;
                    g.Color = st.Color;
                    g.Line = li;
                }
                x += adv;
            }
            line.GlyphCount = count - line.FirstGlyph;
            lines[li] = line;
        }
        // Drops the slots reserved for characters that produced no glyph.
        CollectionsMarshal.SetCount(output, count);
    }

    /// <summary>Horizontal share (0 left .. 1 right) and vertical share (0 top .. 1 bottom) of an anchor.</summary>
    public static (float X, float Y) AnchorFactors(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (0.5f, 0),
        TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1),
        TextAnchor.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };

    private static bool IsBlank(char c) => c == ' ' || c == '\t' || c == '\u3000';

    /// <summary>Wide characters (CJK, kana, hangul, full-width forms) may break on either side.</summary>
    public static bool IsWide(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF')
        || (c >= '\uFF00' && c <= '\uFFEF') || char.IsSurrogate(c);

    // Closing marks never start a line and opening marks never end one.
    private static bool NoBreakBefore(char c) => "，。、！？；：」』）》〉】,.!?;:)]}%".Contains(c);

    private static bool NoBreakAfter(char c) => "「『（《〈【([{".Contains(c);

    /// <summary>
    /// Needs j of at least 1, which the caller ensures. The punctuation rules come before the blank
    /// rule, so "a !" can't break before the mark despite the blank.
    /// </summary>
    private static bool CanBreakBefore(char[] chars, int j)
    {
        var prev = chars[j - 1];
        var c = chars[j];
        if (char.IsLowSurrogate(c))
            return false;
        if (NoBreakBefore(c) || NoBreakAfter(prev))
            return false;
        if (IsBlank(prev) && !IsBlank(c))
            return true;
        // One wide neighbour is enough, so a break is allowed between a Latin letter and a CJK
        // character in either order.
        return (IsWide(c) || IsWide(prev)) && !IsBlank(c);
    }
}
