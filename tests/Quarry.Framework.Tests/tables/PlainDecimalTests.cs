using System.Globalization;

namespace Quarry.Framework.Tests.tables;

/// <summary>The quick reading of plain decimals gives exactly the float the full parser gives, or leaves the text to it.</summary>
public sealed class PlainDecimalTests
{
    private static float Full(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("12.375")]
    [InlineData("-0.000123")]
    [InlineData(".5")]
    [InlineData("7.")]
    [InlineData("16777217")] // halfway between two floats: decided by the full parser
    [InlineData("0.1")]
    [InlineData("3.4028234")]
    [InlineData("999999999999999")]
    [InlineData("0.0000000000000000000001")]
    public void Plain_decimals_read_as_the_full_parser_reads_them(string s)
    {
        if (PlainDecimal.TryRead(s, out var quick))
            Assert.Equal(BitConverter.SingleToInt32Bits(Full(s)), BitConverter.SingleToInt32Bits(quick));
        else
            Assert.Equal("16777217", s);
    }

    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData(".")]
    [InlineData("1e5")]
    [InlineData("+1")]
    [InlineData(" 1")]
    [InlineData("1.2.3")]
    [InlineData("1234567890123456")] // more digits than the quick path decides
    [InlineData("NaN")]
    [InlineData("0.00000000000000000000001")]
    public void Anything_else_is_left_to_the_full_parser(string s) => Assert.False(PlainDecimal.TryRead(s, out _));

    [Theory]
    [InlineData(7, 100.0)]
    [InlineData(11, 1e-3)]
    [InlineData(13, 1e7)]
    public void Random_floats_and_digit_strings_agree_with_the_full_parser_bit_for_bit(int seed, double range)
    {
        var rng = new Random(seed);
        for (var n = 0; n < 20_000; n++)
        {
            // Round-trip texts of floats, and decimals with more digits than a float holds (so rounding is exercised).
            var s = n % 2 == 0
                ? ((float)(rng.NextDouble() * range * (rng.Next(2) == 0 ? -1 : 1))).ToString(CultureInfo.InvariantCulture)
                : (rng.NextDouble() * range).ToString("F" + rng.Next(0, 12), CultureInfo.InvariantCulture);
            if (!PlainDecimal.TryRead(s, out var quick))
                continue;
            Assert.True(BitConverter.SingleToInt32Bits(Full(s)) == BitConverter.SingleToInt32Bits(quick), "'" + s + "': " + quick + " against " + Full(s));
        }
    }
}
