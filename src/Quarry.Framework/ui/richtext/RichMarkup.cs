using System.Globalization;
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Text;

namespace Quarry.Framework;

/// <summary>
/// Values of rich text markup, read and written. Writing escapes what would change the reading: a "&lt;" that
/// opens one of the four tag names becomes "＜" (U+FF1C) and a double quote in a value "＂" (U+FF02).
/// </summary>
internal static partial class RichMarkup
{
    /// <summary>Largest font size markup may ask for.</summary>
    public const float MaxFontSize = 200f;

    /// <summary>Largest picture scale markup may ask for.</summary>
    public const float MaxImageScale = 10f;

    /// <summary>Shortest frame time of an animated picture from markup, in seconds.</summary>
    public const float MinFrameTime = 0.02f;

    private static readonly string[] tagNames = ["richText", "/richText", "richImage", "/richImage"];

    public static void Attribute(StringBuilder sb, string name, string value) => sb.Append(' ').Append(name).Append("=\"").Append(value).Append('"');

    public static string FormatBool(bool value) => value ? "True" : "False";

    public static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string FormatStyle(FontStyle style) => style switch
    {
        FontStyle.Bold => "Bold",
        FontStyle.Italic => "Italic",
        FontStyle.BoldAndItalic => "BoldAndItalic",
        _ => "Normal",
    };

    public static string FormatColor(Color c) =>
        Component(c.R) + "," + Component(c.G) + "," + Component(c.B) + "," + Component(c.A);

    // The component × 255 truncated; worked in double so that a value read as n / 255 writes n again.
    private static string Component(float v)
    {
        var scaled = Math.Round((double)v * 255, 4);
        return ((long)Math.Truncate(double.IsFinite(scaled) ? Math.Clamp(scaled, int.MinValue, int.MaxValue) : 0)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Appends a body, each tag-opening "&lt;" written as "＜".</summary>
    public static void AppendBody(StringBuilder sb, string body)
    {
        var start = 0;
        for (var i = body.IndexOf('<'); i >= 0; i = body.IndexOf('<', i + 1))
        {
            if (!OpensTag(body, i))
                continue;
            sb.Append(body, start, i - start).Append('\uFF1C');
            start = i + 1;
        }
        sb.Append(body, start, body.Length - start);
    }

    /// <summary>A text value as written: quotes as "＂", tag openers as "＜".</summary>
    public static string EscapeValue(string value)
    {
        if (value.IndexOf('"') < 0 && value.IndexOf('<') < 0)
            return value;
        var sb = new StringBuilder(value.Length);
        AppendBody(sb, value.Replace('"', '\uFF02'));
        return sb.ToString();
    }

    private static bool OpensTag(string s, int at)
    {
        foreach (var name in tagNames)
        {
            if (string.CompareOrdinal(s, at + 1, name, 0, name.Length) == 0)
                return true;
        }
        return false;
    }

    public static bool TryBool(ReadOnlySpan<char> s, out bool value)
    {
        s = s.Trim();
        if (s.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            value = true;
            return true;
        }
        value = false;
        return s.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    public static bool TryFloat(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static bool TryInt(ReadOnlySpan<char> s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryStyle(ReadOnlySpan<char> s, out FontStyle style)
    {
        switch (s)
        {
            case "Normal":
                style = FontStyle.Normal;
                return true;
            case "Bold":
                style = FontStyle.Bold;
                return true;
            case "Italic":
                style = FontStyle.Italic;
                return true;
            case "BoldAndItalic":
                style = FontStyle.BoldAndItalic;
                return true;
            default:
                style = FontStyle.Normal;
                return false;
        }
    }

    /// <summary>Three or four integer parts, each divided by 255 (no clamping); alpha is 255 when left out.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        Span<float> parts = stackalloc float[4];
        var count = 0;
        foreach (var range in s.Split(','))
        {
            if (count == 4 || !TryInt(s[range], out var n))
                return false;
            parts[count++] = n / 255f;
        }
        if (count < 3)
            return false;
        color = new Color(parts[0], parts[1], parts[2], count == 4 ? parts[3] : 1f);
        return true;
    }
}
