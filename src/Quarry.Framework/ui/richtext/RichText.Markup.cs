using System.Text;
using Quarry.Engine;

namespace Quarry.Framework;

public sealed partial class RichText
{
    public const string RICHTEXT_START = "<richText";
    public const string RICHTEXT_END = "</richText>";
    public const string RICHIMAGE_START = "<richImage";
    public const string RICHIMAGE_END = "</richImage>";
    public const string RICHTEXT_ONE = "One";
    public const string RICHTEXT_FONTNAME = "fontName";
    public const string RICHTEXT_SIZE = "size";
    public const string RICHTEXT_STYLE = "style";
    public const string RICHTEXT_COLOR = "color";
    public const string RICHTEXT_OUTLINECOLOR = "outlineColor";
    public const string RICHTEXT_OUTLINEDISTANCEX = "outlineDistanceX";
    public const string RICHTEXT_OUTLINEDISTANCEY = "outlineDistanceY";
    public const string RICHTEXT_OUTLINEUSEGRAPHICALPHA = "outlineUseGraphicAlpha";
    public const string RICHTEXT_SHADOWCOLOR = "shadowColor";
    public const string RICHTEXT_SHADOWDISTANCEX = "shadowDistanceX";
    public const string RICHTEXT_SHADOWDISTANCEY = "shadowDistanceY";
    public const string RICHTEXT_SHADOWUSEGRAPHICALPHA = "shadowUseGraphicAlpha";
    public const string RICHTEXT_GRADIENTTOPCOLOR = "gradientTopColor";
    public const string RICHTEXT_GRADIENTBOTTOMCOLOR = "gradientBottomColor";
    public const string RICHTEXT_LINKID = "linkId";
    public const string RICHTEXT_LINKCONTEXT = "linkContext";
    public const string RICHTEXT_UNDERLINECOLOR = "underLineColor";
    public const string RICHIMG_SCALE = "scale";
    public const string RICHIMG_DELTATIME = "deltaTime";
    public const string UNDERLINE_NAME = "UnderLine";

    // One run reused by every markup build, as scripts call this many times a frame; main thread only.
    private static readonly RichItemText sharedItem = new();

    /// <summary>
    /// Markup of a list of colours and texts: a colour styles the text after it; a text starting with "&lt;" is
    /// taken as markup already and passed through. Player text belongs in items, not here: it could forge elements.
    /// </summary>
    public static string GetItemsContent(string? fontName, float size, List<object?> colorTextArray)
    {
        var item = sharedItem;
        if (!string.IsNullOrEmpty(fontName))
            item.FontName = fontName;
        else
            item.bFontName = false;
        if (size != 0)
            item.FontSize = size;
        else
            item.bFontSize = false;

        var sb = new StringBuilder();
        for (var i = 0; i < colorTextArray.Count; i++)
        {
            var value = colorTextArray[i];
            if (value is Color color)
            {
                if (i + 1 >= colorTextArray.Count)
                    break;
                item.FontColor = color;
                item._text = TextOf(colorTextArray[++i]);
                sb.Append(item.ToString());
                continue;
            }
            item.bFontColor = false;
            var text = TextOf(value);
            if (text.StartsWith('<'))
            {
                sb.Append(text);
                continue;
            }
            item._text = text;
            sb.Append(item.ToString());
        }
        return sb.ToString();
    }

    /// <summary>The same, from a script table of colours and texts.</summary>
    public static string GetItemsContent(string? fontName, float size, LuaTableRef colorTextArray) =>
        GetItemsContent(fontName, size, ListOf(colorTextArray));

    /// <summary><see cref="GetItemsContent(string?, float, List{object?})"/> with the defaults' font and size.</summary>
    public static string GetItemsContentDefault(List<object?> colorTextArray) => GetItemsContent(null, 0, colorTextArray);

    /// <summary>The same, from a script table of colours and texts.</summary>
    public static string GetItemsContentDefault(LuaTableRef colorTextArray) => GetItemsContent(null, 0, ListOf(colorTextArray));

    /// <summary>Gives nothing: links are made through items.</summary>
    public static string? GetLinkContent(int linkId, string linkContent, string text) => null;

    private static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static List<object?> ListOf(LuaTableRef table)
    {
        var n = table.Length;
        var list = new List<object?>((int)Math.Min(n, 4096));
        for (long i = 1; i <= n; i++)
            list.Add(table[i]);
        return list;
    }
}
