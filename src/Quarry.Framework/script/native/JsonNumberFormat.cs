/*
 * Writes a finite double with a given number of significant digits and no trailing zeros; FormatG
 * wraps AppendG for callers that want a string. The precision must be at least 1.
 */
using System.Globalization;
using System.Text;

namespace Quarry.Framework;

/// <summary>C's "%.{precision}g" for doubles, which is how the JSON encoder writes floats.</summary>
internal static class JsonNumberFormat
{
    public static void AppendG(StringBuilder sb, double d, int precision)
    {
        if (d == 0)
        {
            sb.Append(double.IsNegative(d) ? "-0" : "0");
            return;
        }
        // The exponent after rounding to the precision decides between fixed and scientific notation.
        var e = d.ToString("E" + (precision - 1), CultureInfo.InvariantCulture);
        var ePos = e.IndexOf('E');
        var exponent = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // With precision 3, 999.9 rounds to "1.00E+003"; exponent 3 is not below the precision, so
        // the result is "1e+03".
        if (exponent < -4 || exponent >= precision)
        {
            sb.Append(TrimZeros(e.AsSpan(0, ePos)));
            sb.Append(exponent < 0 ? "e-" : "e+");
            var magnitude = Math.Abs(exponent);
            if (magnitude < 10)
                sb.Append('0');
            sb.Append(magnitude.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // Digits before the point use up precision: 1234.5 at precision 6 has exponent 3, so 2
            // decimals give "1234.50", trimmed to "1234.5".
            var f = d.ToString("F" + Math.Max(0, precision - 1 - exponent), CultureInfo.InvariantCulture);
            sb.Append(TrimZeros(f));
        }
    }

    public static string FormatG(double d, int precision)
    {
        var sb = new StringBuilder();
        AppendG(sb, d, precision);
        return sb.ToString();
    }

    private static ReadOnlySpan<char> TrimZeros(ReadOnlySpan<char> s)
    {
        // Without a point the zeros carry value: "100" must stay as it is.
        if (s.IndexOf('.') < 0)
            return s;
        s = s.TrimEnd('0');
        return s.EndsWith(".") ? s[..^1] : s;
    }
}
