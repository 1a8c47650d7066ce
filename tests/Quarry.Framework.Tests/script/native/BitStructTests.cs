/*
 * Pins the bit and struct libraries to fixed results, with no outside program to compare against.
 * Rows carry a Lua expression and the value or message it must give, and the tests evaluate it in
 * a new LuaFixture, so no Lua state passes from one case to the next. Packed bytes are turned into
 * hex inside Lua before they are compared.
 */
namespace Quarry.Framework.Tests.script.native;

public class BitStructTests
{
    /// <summary>
    /// Arguments are reduced modulo 2^32 and read back as signed, so 0xffffffff gives -1 and 2^40 +
    /// 1234 gives 1234. Halves round to the even neighbour: 1.5 and 2.5 both give 2. Shift counts
    /// use their low five bits, so a shift by 40 acts as a shift by 8. The expected values are
    /// longs, so a float result such as 256.0 does not match.
    /// </summary>
    [Theory]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.tobit(0xffffffff)", -1L)]
    [InlineData("bit.tobit(0xffffffff + 1)", 0L)]
    [InlineData("bit.tobit(2^40 + 1234)", 1234L)]
    [InlineData("bit.tobit(1.5)", 2L)]
    [InlineData("bit.tobit(2.5)", 2L)]
    [InlineData("bit.tobit(-1.5)", -2L)]
    [InlineData("bit.tobit('16')", 16L)]
    [InlineData("bit.band(0x12345678, 0xff)", 0x78L)]
    [InlineData("bit.bor(1, 2, 4, 8)", 15L)]
    [InlineData("bit.bxor(0xa5a5f0f0, 0xaa55ff00)", 0x0ff00ff0L)]
    [InlineData("bit.lshift(1, 8)", 256L)]
    [InlineData("bit.lshift(1, 40)", 256L)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.lshift(0x87654321, 12)", 0x54321000L)]
    [InlineData("bit.rshift(0x87654321, 12)", 0x00087654L)]
    [InlineData("bit.arshift(0x87654321, 12)", -493996L)]
    [InlineData("bit.rshift(-1, 28)", 15L)]
    [InlineData("bit.rol(0x12345678, 12)", 0x45678123L)]
    [InlineData("bit.ror(0x12345678, 12)", 0x67812345L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    public void BitOperationsGiveSigned32BitResults(string expression, long expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Eval(expression));
    }

    /// <summary>
    /// The second argument is the number of digits, counted from the low end. A negative count asks
    /// for upper case, and a count above 8 is held to 8, as the row with 12 shows.
    /// </summary>
    [Theory]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1, -8)", "FFFFFFFF")]
    [InlineData("bit.tohex(0x21, 4)", "0021")]
    [InlineData("bit.tohex(0x87654321, 12)", "87654321")]
    public void ToHex(string expression, string expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Eval(expression));
    }

    /// <summary>
    /// Only text that does not read as a number is refused: 'x' fails here, while tobit('16') above
    /// gives 16. A missing argument is reported as "no value", not as nil.
    /// </summary>
    [Fact]
    public void BitRejectsNonNumbers()
    {
        using var f = new LuaFixture();
        Assert.EndsWith("bad argument #1 to 'band' (number expected, got string)", f.Error("bit.band('x')"));
        Assert.EndsWith("bad argument #1 to 'bnot' (number expected, got no value)", f.Error("bit.bnot()"));
    }

    /// <summary>
    /// Padding appears only after "!": '!&lt;bi4' writes 01, three zero bytes and then the integer
    /// at offset 4, while '&lt;bxH' has just the one zero byte that x asks for. Both s and z end
    /// the text with a zero byte, c3 cuts 'abcdef' to three bytes, and c0 writes the whole string.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('<i', 1)", "01000000")]
    [InlineData("struct.pack('>i', 1)", "00000001")]
    [InlineData("struct.pack('>h', -2)", "fffe")]
    [InlineData("struct.pack('<I2', 65535)", "ffff")]
    [InlineData("struct.pack('b', -1)", "ff")]
    [InlineData("struct.pack('>d', 1.5)", "3ff8000000000000")]
    [InlineData("struct.pack('<f', -2)", "000000c0")]
    [InlineData("struct.pack('<l', -1)", "ffffffffffffffff")]
    [InlineData("struct.pack('>I3', 0x010203)", "010203")]
    [InlineData("struct.pack('s', 'ab')", "616200")]
    [InlineData("struct.pack('z', 'ab')", "616200")]
    [InlineData("struct.pack('c3', 'abcdef')", "616263")]
    [InlineData("struct.pack('c0', 'xy')", "7879")]
    [InlineData("struct.pack('!<bi4', 1, 2)", "0100000002000000")]
    [InlineData("struct.pack('<bxH', 1, 2)", "01000200")]
    public void Packs(string expression, string hex)
    {
        using var f = new LuaFixture();
        // The outer parentheses keep gsub's match count out of the result.
        Assert.Equal(hex, f.Eval($"(({expression}):gsub('.', function(c) return string.format('%02x', c:byte()) end))"));
    }

    [Fact]
    public void UnpacksAndSizes()
    {
        using var f = new LuaFixture();
        Assert.Equal(new object?[] { 1L, 5L }, f.Run("return struct.unpack('<i4', '\\1\\0\\0\\0')"));
        // c0 takes its length from the value read just before it: B reads 3, so three characters
        // follow. The 3 is still returned, and the next position is 9 after 8 bytes.
        Assert.Equal(new object?[] { -1L, 65535L, 3L, "abc", 9L }, f.Run("return struct.unpack('<hHBc0', '\\255\\255\\255\\255\\3abc')"));
        Assert.Equal(new object?[] { "hi", 4L }, f.Run("return struct.unpack('z', 'hi\\0rest')"));
        Assert.Equal(new object?[] { 1.5, -2.0, 13L }, f.Run("return struct.unpack('>df', struct.pack('>df', 1.5, -2))"));
        // The third argument is the 1-based start position, so reading begins at the fifth byte,
        // and the returned position still counts from the start of the data.
        Assert.Equal(new object?[] { 2L, 9L }, f.Run("return struct.unpack('<i4', '\\0\\0\\0\\0\\2\\0\\0\\0', 5)"));
        // Under "!" the 8-byte l moves to offset 8, so the data is 16 bytes long and the next
        // position is 17.
        Assert.Equal(new object?[] { 7L, -3L, 17L }, f.Run("return struct.unpack('!<bl', struct.pack('!<bl', 7, -3))"));
        Assert.Equal(14L, f.Eval("struct.size('<i2i4d')"));
        Assert.Equal(8L, f.Eval("struct.size('!<bi4')"));
    }

    /// <summary>
    /// Sizes are checked against the data: h needs two bytes and gets one, and z needs a closing
    /// zero byte that 'abc' lacks. The format counts as argument 1, so a wrong first value is
    /// reported as argument 2.
    /// </summary>
    [Theory]
    [InlineData("struct.unpack('<h', '\\1')", "data string too short")]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q'")]
    [InlineData("struct.size('s')", "have no fixed size")]
    [InlineData("struct.unpack('z', 'abc')", "unfinished string in data")]
    [InlineData("struct.pack('i', 'x')", "bad argument #2 to 'pack' (number expected, got string)")]
    [InlineData("struct.pack('i9', 1)", "integral size 9 is larger than limit of 8 bytes")]
    public void StructFormatErrors(string code, string message)
    {
        using var f = new LuaFixture();
        Assert.Contains(message, f.Error(code));
    }
}
