using Quarry.Engine;
using Quarry.Engine.Text;

namespace Quarry.Framework;

internal static partial class RichMarkup
{
    /// <summary>The font a run takes when its markup does not say.</summary>
    public readonly record struct Defaults(string FontName, float FontSize, FontStyle FontStyle, Color FontColor);

    /// <summary>
    /// Splits markup into items, in order. Elements do not nest; an element's attributes and body stay inside it
    /// (its attribute area ends at the first "&gt;" outside a quoted value, before its closer), and one without such
    /// a "&gt;", or without a closer, is plain text. One pass over the text.
    /// </summary>
    public static void Read(string text, in Defaults defaults, List<RichItem> into)
    {
        var text1 = new Finder(text, RichText.RICHTEXT_START, RichText.RICHTEXT_END);
        var image = new Finder(text, RichText.RICHIMAGE_START, RichText.RICHIMAGE_END);
        var pos = 0;
        var plainStart = 0;
        while (pos < text.Length)
        {
            var t = text1.Next(pos);
            var i = image.Next(pos);
            if (t is null && i is null)
                break;
            var takeImage = t is null || (i is not null && i.Value.Start < t.Value.Start);
            var (start, end) = takeImage ? i!.Value : t!.Value;
            var openerLength = takeImage ? RichText.RICHIMAGE_START.Length : RichText.RICHTEXT_START.Length;
            var closerLength = takeImage ? RichText.RICHIMAGE_END.Length : RichText.RICHTEXT_END.Length;
            pos = end + closerLength;
            var areaStart = start + openerLength;
            var close = AttributeAreaEnd(text, areaStart, end);
            if (close < 0)
                continue;
            if (start > plainStart)
                ReadRun(text.Substring(plainStart, start - plainStart), NewRun(defaults), into);
            plainStart = pos;
            var area = text.AsSpan(areaStart, close - areaStart);
            var body = text.Substring(close + 1, end - close - 1);
            if (body.Length == 0)
                continue;
            if (takeImage)
                into.Add(ReadImage(area, body));
            else
                ReadRun(body, ReadTextAttributes(area, defaults), into);
        }
        if (plainStart < text.Length)
            ReadRun(text[plainStart..], NewRun(defaults), into);
    }

    private static RichItemText NewRun(in Defaults d) => new()
    {
        FontName = d.FontName,
        FontSize = d.FontSize,
        FontStyle = d.FontStyle,
        FontColor = d.FontColor,
    };

    // Line feeds split a run: the pieces before them are copies, the last piece is the run itself.
    private static void ReadRun(string text, RichItemText item, List<RichItem> into)
    {
        var start = 0;
        for (var lf = text.IndexOf('\n'); lf >= 0; lf = text.IndexOf('\n', start))
        {
            if (lf > start)
                into.Add(PieceOf(item, text[start..lf]));
            into.Add(new RichItemNewLine());
            start = lf + 1;
        }
        if (start < text.Length)
        {
            item._text = start == 0 ? text : text[start..];
            into.Add(item);
        }
    }

    /// <summary>
    /// A piece cut from a run: a copy (so not one unit) that keeps the run's presence flags, so that its markup
    /// still says its font; without them the piece would read back in the reader's defaults.
    /// </summary>
    public static RichItemText PieceOf(RichItemText item, string text) => new(item)
    {
        _text = text,
        bFontName = item.bFontName,
        bFontSize = item.bFontSize,
        bFontStyle = item.bFontStyle,
        bFontColor = item.bFontColor,
    };

    private static RichItemText ReadTextAttributes(ReadOnlySpan<char> area, in Defaults defaults)
    {
        var item = NewRun(defaults);
        if (Value(area, RichText.RICHTEXT_ONE) is { } one && TryBool(one, out var b))
            item.bOne = b;
        if (Value(area, RichText.RICHTEXT_FONTNAME) is { Length: > 0 } name)
            item._fontName = name;
        if (Value(area, RichText.RICHTEXT_SIZE) is { } size && TryFloat(size, out var f))
            item._fontSize = Math.Clamp(f, 1f, MaxFontSize);
        if (Value(area, RichText.RICHTEXT_STYLE) is { } style && TryStyle(style, out var st))
            item._fontStyle = st;
        if (Value(area, RichText.RICHTEXT_COLOR) is { } color && TryColor(color, out var c))
            item._fontColor = c;

        if (Value(area, RichText.RICHTEXT_OUTLINECOLOR) is { } oc && TryColor(oc, out c))
            item.setOutline(c, 1, -1, true);
        if (Value(area, RichText.RICHTEXT_OUTLINEDISTANCEX) is { } ox && TryFloat(ox, out f))
            item._outlineDistanceX = f;
        if (Value(area, RichText.RICHTEXT_OUTLINEDISTANCEY) is { } oy && TryFloat(oy, out f))
            item._outlineDistanceY = f;
        if (Value(area, RichText.RICHTEXT_OUTLINEUSEGRAPHICALPHA) is { } oa && TryBool(oa, out b))
            item._outlineUseGraphicAlpha = b;

        if (Value(area, RichText.RICHTEXT_SHADOWCOLOR) is { } sc && TryColor(sc, out c))
            item.setShadow(c, 1, -1, true);
        if (Value(area, RichText.RICHTEXT_SHADOWDISTANCEX) is { } sx && TryFloat(sx, out f))
            item._shadowDistanceX = f;
        if (Value(area, RichText.RICHTEXT_SHADOWDISTANCEY) is { } sy && TryFloat(sy, out f))
            item._shadowDistanceY = f;
        if (Value(area, RichText.RICHTEXT_SHADOWUSEGRAPHICALPHA) is { } sa && TryBool(sa, out b))
            item._shadowUseGraphicAlpha = b;

        if (Value(area, RichText.RICHTEXT_GRADIENTTOPCOLOR) is { } gt && TryColor(gt, out var top)
            && Value(area, RichText.RICHTEXT_GRADIENTBOTTOMCOLOR) is { } gb && TryColor(gb, out var bottom))
        {
            item.setGradient(top, bottom);
        }

        if (Value(area, RichText.RICHTEXT_LINKID) is { } lid && TryInt(lid, out var id))
        {
            item.setLink(id, "");
            if (Value(area, RichText.RICHTEXT_LINKCONTEXT) is { Length: > 0 } context)
                item._linkContext = context;
        }

        if (Value(area, RichText.RICHTEXT_UNDERLINECOLOR) is { } uc && TryColor(uc, out c))
            item.setUnderLine(c);
        return item;
    }

    private static RichItemImage ReadImage(ReadOnlySpan<char> area, string body)
    {
        var parts = body.Split(',');
        var scale = Value(area, RichText.RICHIMG_SCALE) is { } s && TryFloat(s, out var f) ? Math.Clamp(f, 0f, MaxImageScale) : 1f;
        if (parts.Length == 1)
            return new RichItemImage { _filePath = body, _scale = scale };
        var dynamic = new RichItemDynamicImage { _filePath = parts[0], _filePaths = [.. parts], _scale = scale };
        if (Value(area, RichText.RICHIMG_DELTATIME) is { } d && TryFloat(d, out f))
            dynamic._deltaTime = Math.Max(f, MinFrameTime);
        return dynamic;
    }

    /// <summary>
    /// The value of the first attribute whose name ends the text before a <c>="</c>; values are skipped, so a name
    /// inside another attribute's value is not found. Null when absent or without a closing quote.
    /// </summary>
    private static string? Value(ReadOnlySpan<char> area, string name)
    {
        var segment = 0;
        while (true)
        {
            var eq = area[segment..].IndexOf("=\"", StringComparison.Ordinal);
            if (eq < 0)
                return null;
            eq += segment;
            var valueStart = eq + 2;
            var quote = area[valueStart..].IndexOf('"');
            if (quote < 0)
                return null;
            if (area[segment..eq].EndsWith(name, StringComparison.Ordinal))
                return area.Slice(valueStart, quote).ToString();
            segment = valueStart + quote + 1;
        }
    }

    // The first ">" outside a quoted value, before the closer at `end`; -1 when there is none.
    private static int AttributeAreaEnd(string text, int from, int end)
    {
        for (var i = from; i < end; i++)
        {
            if (text[i] == '>')
                return i;
            if (text[i] == '=' && i + 1 < end && text[i + 1] == '"')
            {
                var quote = text.IndexOf('"', i + 2, end - i - 2);
                if (quote < 0)
                    return -1;
                i = quote;
            }
        }
        return -1;
    }

    /// <summary>
    /// Finds elements of one kind from a moving position; both searches only move forward, so a whole text
    /// costs one pass per kind.
    /// </summary>
    private struct Finder(string text, string opener, string closer)
    {
        private int start = -1;
        private int end = -1;
        private bool exhausted;

        public (int Start, int End)? Next(int pos)
        {
            if (exhausted)
                return null;
            if (start < pos)
            {
                start = text.IndexOf(opener, pos, StringComparison.Ordinal);
                if (start < 0)
                {
                    exhausted = true;
                    return null;
                }
            }
            if (end < start)
            {
                end = text.IndexOf(closer, start, StringComparison.Ordinal);
                // No closer after this opener means none after any later one.
                if (end < 0)
                {
                    exhausted = true;
                    return null;
                }
            }
            return (start, end);
        }
    }
}
