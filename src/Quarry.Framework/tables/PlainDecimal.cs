namespace Quarry.Framework;

/// <summary>
/// Reads the plain decimals tables are full of ("-12.375", "0.5", "42") as the full float parser does, several
/// times faster; anything else (exponents, blanks, signs other than a leading '-', more than 15 digits) is left to it.
/// </summary>
internal static class PlainDecimal
{
    private const int MaxDigits = 15;

    // Every power of ten up to 10^22 is exact as a double.
    private static readonly double[] powers =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>The float nearest to <paramref name="s"/> (ties to even), when it is a plain decimal this can decide; false otherwise.</summary>
    public static bool TryRead(ReadOnlySpan<char> s, out float value)
    {
        value = 0;
        var i = 0;
        var negative = false;
        if (s.Length > 0 && s[0] == '-')
        {
            negative = true;
            i = 1;
        }

        ulong mantissa = 0;
        int digits = 0, scale = 0;
        bool dot = false, any = false;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '.' && !dot)
            {
                dot = true;
                continue;
            }

            var d = (uint)(c - '0');
            if (d > 9)
                return false;
            any = true;
            if (dot)
                scale++;
            if (mantissa == 0 && d == 0)
                continue; // leading zeros are no significant digits
            if (++digits > MaxDigits)
                return false;
            mantissa = mantissa * 10 + d;
        }

        if (!any || scale >= powers.Length)
            return false;
        // Both operands are exact, so the quotient is the double nearest the decimal. Rounding that double to a float
        // gives the float nearest the decimal unless it lies exactly halfway between two floats, where the decimal
        // itself may have been on either side: that case goes to the full parser.
        var nearest = mantissa / powers[scale];
        if ((BitConverter.DoubleToInt64Bits(nearest) & 0x1FFF_FFFF) == 0x1000_0000)
            return false;
        var f = (float)nearest;
        value = negative ? -f : f;
        return true;
    }
}
