/*
 * Turns label text with inline tags into characters that each carry a style, and cuts or strips
 * such text for display. Parse and VisiblePrefix scan from left to right with TryReadTag, which
 * checks a tag's form, and Apply, which checks its value and derives the new style. Whatever they
 * turn down stays as visible text. Parse writes into a caller's StyledText, while VisiblePrefix
 * returns markup again, with its open tags balanced. No state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Quarry.Engine.Text;

/// <summary>
/// The text label's tags: &lt;color=#RRGGBB[AA]&gt; (or a colour name), &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt; and their
/// closing forms. Tags nest; a tag that is unknown or closes nothing open is kept as plain characters.
/// </summary>
public static class LabelMarkup
{
    private enum TagKind { None, Color, Size, Bold, Italic }

    /// <summary>Parses markup into styled characters (reusing <paramref name="into"/>'s buffers).</summary>
    public static void Parse(ReadOnlySpan<char> text, TextStyleState baseStyle, bool richText, StyledText into)
    {
        // The base style must be entry 0, since current starts at 0 and plain text is appended
        // with index 0.
        into.Clear();
        into.Styles.Add(baseStyle);
        var current = 0;
        if (!richText)
        {
            foreach (var c in text)
                into.Append(c, 0);
            return;
        }
        // Previous is the style index to go back to when the tag closes. With 32 tags open, a
        // further opening tag is kept as characters.
        Span<(TagKind Kind, int Previous)> stack = stackalloc (TagKind, int)[32];
        var depth = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '<' && TryReadTag(text, i, out var end, out var kind, out var closing, out var value))
            {
                var style = into.Styles[current];
                if (closing)
                {
                    // Close the innermost open tag of that kind, and everything opened after it.
                    var at = depth - 1;
                    while (at >= 0 && stack[at].Kind != kind)
                        at--;
                    if (at >= 0)
                    {
                        // For "a<b>b<i>c</b>d" the closing tag finds bold at depth 0, so d returns
                        // to style 0 and the italic opened inside ends too.
                        current = stack[at].Previous;
                        depth = at;
                        i = end;
                        continue;
                    }
                }
                else if (depth < stack.Length && Apply(kind, value, style, out var next))
                {
                    stack[depth++] = (kind, current);
                    // Styles are only added, so indices already given to characters stay valid
                    // after a tag closes.
                    into.Styles.Add(next);
                    current = into.Styles.Count - 1;
                    i = end;
                    continue;
                }
            }
            // A refused tag adds just its '<' here; the loop then reads the rest of it as ordinary
            // text.
            into.Append(c, current);
        }
    }

    /// <summary>The characters a reader sees, tags removed.</summary>
    public static string Strip(string markup)
    {
        var styled = new StyledText();
        Parse(markup, new TextStyleState(Color.White, 1, FontStyle.Normal), true, styled);
        return styled.ToString();
    }

    /// <summary>Number of visible characters (tags not counted).</summary>
    public static int VisibleLength(string markup) => Strip(markup).Length;

    /// <summary>
    /// The markup cut after <paramref name="visible"/> visible characters with every tag opened so far kept
    /// and closed again: what a typing effect shows, never a half tag.
    /// </summary>
    public static string VisiblePrefix(string markup, int visible)
    {
        var sb = new StringBuilder(markup.Length + 16);
        var open = new List<TagKind>();
        var shown = 0;
        for (var i = 0; i < markup.Length; i++)
        {
            // Only Apply's verdict matters here, so a default style is passed and the result
            // dropped.
            if (markup[i] == '<' && TryReadTag(markup, i, out var end, out var kind, out var closing, out var value)
                && (closing ? open.Contains(kind) : Apply(kind, value, default, out _)))
            {
                if (closing)
                {
                    // Tags opened after the matching one are closed first, so "<b>x<i>y</b>" comes
                    // out as "<b>x<i>y</i></b>".
                    var at = open.LastIndexOf(kind);
                    for (var k = open.Count - 1; k > at; k--)
                        sb.Append(CloseTag(open[k]));
                    open.RemoveRange(at, open.Count - at);
                }
                else
                    open.Add(kind);
                sb.Append(markup, i, end - i + 1);
                i = end;
                continue;
            }
            // Tested after the tag branch, so tags directly behind the last visible character are
            // still copied. "<b>ab</b>c" cut at 1 gives "<b>a</b>", the closing tag coming from
            // the loop below.
            if (shown >= visible)
                break;
            sb.Append(markup[i]);
            shown++;
        }
        for (var k = open.Count - 1; k >= 0; k--)
            sb.Append(CloseTag(open[k]));
        return sb.ToString();
    }

    /// <summary>
    /// The last arm stands for italic; None never reaches the open list, because TryReadTag refuses
    /// it.
    /// </summary>
    private static string CloseTag(TagKind kind) => kind switch
    {
        TagKind.Color => "</color>",
        TagKind.Size => "</size>",
        TagKind.Bold => "</b>",
        _ => "</i>",
    };

    private static bool Apply(TagKind kind, ReadOnlySpan<char> value, TextStyleState style, out TextStyleState next)
    {
        next = style;
        switch (kind)
        {
            case TagKind.Bold:
                next = style with { Style = style.Style | FontStyle.Bold };
                return value.IsEmpty;
            case TagKind.Italic:
                next = style with { Style = style.Style | FontStyle.Italic };
                return value.IsEmpty;
            case TagKind.Color:
                if (!TryParseColor(value, out var color))
                    return false;
                next = style with { Color = color };
                return true;
            case TagKind.Size:
                // Invariant culture reads "1.5" alike on every machine. Writing !(size > 0) also
                // turns away NaN, and the upper bound infinity.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size > 0) || size > 10000)
                    return false;
                next = style with { Size = size };
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
            return Color.TryParseHtml(value.ToString(), out color);
        color = value switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => new Color(0, 0.5f, 0),
            "blue" => Color.Blue,
            "yellow" => new Color(1, 1, 0),
            "grey" or "gray" => Color.Gray,
            "orange" => new Color(1, 0.647f, 0),
            _ => default,
        };
        // Repeats the names of the switch above, because its default colour cannot signal failure.
        // A new name must go into both lists; matching is case-sensitive.
        return value is "white" or "black" or "red" or "green" or "blue" or "yellow" or "grey" or "gray" or "orange";
    }

    /// <summary>
    /// The out values count only when this returns true. For "&lt;size=12&gt;" at 0, end is 8, the
    /// name "size" and the value "12".
    /// </summary>
    private static bool TryReadTag(ReadOnlySpan<char> text, int start, out int end, out TagKind kind, out bool closing, out ReadOnlySpan<char> value)
    {
        kind = TagKind.None;
        value = default;
        closing = false;
        end = text[start..].IndexOf('>');
        // Here end is still relative to start, so the '>' may lie at most 64 characters after the
        // '<'.
        if (end < 0 || end > 64)
            return false;
        end += start;
        var body = text[(start + 1)..end];
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        if (eq >= 0)
        {
            if (closing)
                return false;
            value = body[(eq + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
                value = value[1..^1];
        }
        kind = name switch
        {
            "color" => TagKind.Color,
            "size" => TagKind.Size,
            "b" => TagKind.Bold,
            "i" => TagKind.Italic,
            _ => TagKind.None,
        };
        if (kind == TagKind.None)
            return false;
        // Bold and italic must have no '=', colour and size must have one: "<b=1>" and "<color>"
        // are both refused.
        return closing || (kind is TagKind.Bold or TagKind.Italic) == (eq < 0);
    }
}
