/*
 * Tests the md5, crypt, mt_random, utf8, socket and mime libraries against known digests, number
 * sequences and texts. Every test opens a new LuaFixture, and modules that are not globals are
 * fetched with require inside the snippet. For the random generator this matters, since its state
 * lives on between calls in one fixture and the order of draws and seeds decides the numbers. Time
 * is the only input that varies between runs, so it is checked by range.
 */
namespace Quarry.Framework.Tests.script.native;

public class HashRandomTextTests
{
    private const string Hex = "local function hex(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end\n";

    /// <summary>
    /// The text is pasted between single quotes in Lua source, so a row must not contain a quote or
    /// a backslash. sumhexa gives 32 hex characters, while sum gives the 16 raw bytes, which hex()
    /// turns into the same text.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5GivesRawAndHexDigests(string text, string digest)
    {
        using var f = new LuaFixture();
        var r = f.Run(Hex + $"local md5 = require 'md5'; local s = '{text}'; return md5.sumhexa(s), hex(md5.sum(s)), #md5.sum(s)");
        Assert.Equal(new object?[] { digest, digest, 16L }, r);
    }

    /// <summary>
    /// The last row's key is 80 bytes of 0xaa, longer than SHA-1's 64-byte block, so HMAC has to
    /// hash it before use. The other keys are short and are only padded.
    /// </summary>
    [Theory]
    [InlineData("crypt.sha1('abc')", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("crypt.sha256('abc')", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("crypt.md5('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("crypt.hmac_md5('Jefe', 'what do ya want for nothing?')", "750c783e6ab0b503eaa86e310a5db738")]
    [InlineData("crypt.hmac_sha1('Jefe', 'what do ya want for nothing?')", "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79")]
    [InlineData("crypt.hmac_sha256('Jefe', 'what do ya want for nothing?')", "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843")]
    [InlineData("crypt.hmac_sha1(string.rep('\\170', 80), 'Test Using Larger Than Block-Size Key - Hash Key First')", "aa4ae5e15272d00e95705637ce8a3b55ed402112")]
    public void CryptDigestsMatchTheRfcVectors(string expression, string digest)
    {
        using var f = new LuaFixture();
        Assert.Equal(digest, f.Eval($"crypt.hexencode({expression})"));
    }

    [Fact]
    public void CryptBase64AndHex()
    {
        using var f = new LuaFixture();
        // One, two and six input bytes cover the three endings of Base64: two padding signs, one,
        // and none.
        Assert.Equal(new object?[] { "", "Zg==", "Zm8=", "Zm9vYmFy", "foobar", "01ff", "ab" },
            f.Run("return crypt.base64encode(''), crypt.base64encode('f'), crypt.base64encode('fo'), crypt.base64encode('foobar'), crypt.base64decode('Zm9vYmFy'), crypt.hexencode('\\1\\255'), crypt.hexdecode('6162')"));
        // Characters outside the Base64 alphabet raise an error here instead of being skipped.
        Assert.Contains("invalid base64 text", f.Error("crypt.base64decode('!!')"));
    }

    [Fact]
    public void MtRandomFollowsMt19937()
    {
        using var f = new LuaFixture();
        // No seed is set before these draws, and they start with the same number that seed 5489
        // gives below. The fixture must therefore be new, as any earlier draw would shift the
        // sequence.
        var first = f.Run("local mt = require 'mt_random'; return mt.genrand_int32(), mt.genrand_int32(), mt.genrand_int32(), mt.genrand_int32(), mt.genrand_int32()");
        Assert.Equal(new object?[] { 3499211612L, 581869302L, 3890346734L, 3586334585L, 545404204L }, first);
        // Re-seeding restarts the sequence; seed 1 is the reference implementation's other well-known start.
        Assert.Equal(new object?[] { 3499211612L, 1791095845L }, f.Run("local mt = require 'mt_random'; mt.seed(5489); local a = mt.genrand_int32(); mt.seed(1); return a, mt.genrand_int32()"));
        // Past the first 624 draws the state is regenerated: the 10000th output of seed 5489 is 4123659995.
        Assert.Equal(4123659995L, f.Eval("(function() local mt = require 'mt_random'; mt.seed(5489); local v; for i = 1, 10000 do v = mt.genrand_int32() end; return v end)()"));
    }

    [Fact]
    public void MtRandomRangesBehaveLikeMathRandom()
    {
        using var f = new LuaFixture();
        // Both ends of a range are included, so -3 to 3 has seven possible values and all of them
        // must turn up in the 2000 draws. With no arguments the result is a float from 0 up to but
        // not including 1. Setting seed 42 twice must give the same draw both times, and a range
        // of 5 to 5 is valid.
        var r = f.Run("""
            local mt = require 'mt_random'
            local ok = true
            local seen = {}
            for i = 1, 2000 do
              local a, b, c = mt.random(), mt.random(6), mt.random(-3, 3)
              ok = ok and a >= 0 and a < 1 and math.type(a) == "float" and b >= 1 and b <= 6 and c >= -3 and c <= 3
              seen[c] = true
            end
            local n = 0; for _ in pairs(seen) do n = n + 1 end
            mt.seed(42); local x = mt.random(1, 100); mt.seed(42)
            return ok, n, x == mt.random(1, 100), mt.random(5, 5)
            """);
        Assert.Equal(new object?[] { true, 7L, true, 5L }, r);
        // A single argument is the upper end of a range that starts at 1, so 0 leaves nothing to
        // draw from.
        Assert.Contains("interval is empty", f.Error("require('mt_random').random(0)"));
        Assert.Contains("interval is empty", f.Error("require('mt_random').random(3, 2)"));
    }

    /// <summary>
    /// Positions in sub and byte count characters, and byte returns code points: the second
    /// character of '中文' is 25991. The offset function counts bytes, so the same character starts
    /// at 4, after the three bytes of the first. A range past the ends is cut to the text, a start
    /// after the end gives an empty string, and a wide character counts as two columns.
    /// </summary>
    [Theory]
    [InlineData("utf8.len('中文abc')", 5L)]
    [InlineData("utf8.sub('中文abc', 2, 3)", "文a")]
    [InlineData("utf8.sub('中文abc', -2)", "bc")]
    [InlineData("utf8.sub('中文abc', 4, 2)", "")]
    [InlineData("utf8.sub('中文abc', 0, 100)", "中文abc")]
    [InlineData("utf8.reverse('ab中')", "中ba")]
    [InlineData("utf8.byte('中文', 2)", 25991L)]
    [InlineData("select('#', utf8.byte('中文a', 1, -1))", 3L)]
    [InlineData("utf8.upper('abcé')", "ABCÉ")]
    [InlineData("utf8.lower('ÀB')", "àb")]
    [InlineData("utf8.width('中a')", 3L)]
    [InlineData("utf8.isvalid('\\255')", false)]
    [InlineData("utf8.char(20013, 65)", "中A")]
    [InlineData("utf8.codepoint('中')", 20013L)]
    [InlineData("utf8.offset('中文', 2)", 4L)]
    [InlineData("type(utf8.charpattern)", "string")]
    public void Utf8KeepsLua54AndAddsTheCommonExtras(string expression, object expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Eval(expression));
    }

    [Fact]
    public void SocketAndMimePreloadsOpenOnRequire()
    {
        using var f = new LuaFixture();
        // Taken before the snippet runs and turned into seconds, the unit of gettime, so the
        // script's first reading should not be earlier.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        // Given two strings, b64 encodes whole groups of three bytes from their join and returns
        // the remainder: 'hell' and 'o' give "aGVs" for "hel", with "lo" left over. The call with
        // one string ends the stream, so it pads. The sleep is checked against 0.015 rather than
        // 0.02 to allow for coarse timers.
        var r = f.Run("""
            local socket = require 'socket.core'
            local mime = require 'mime.core'
            local t0 = socket.gettime(); socket.sleep(0.02); local t1 = socket.gettime()
            local a, rest = mime.b64('hell', 'o')
            return t0, t1 - t0 >= 0.015, mime.b64('hello'), mime.unb64('aGVsbG8='), a, rest, mime.unb64('aGVs\nbG8'), package.loaded['socket.core'] == socket
            """);
        // The limits are loose, one second below and sixty above, so a slow machine does not fail
        // the test.
        Assert.InRange((double)r[0]!, before - 1, before + 60);
        // An unpadded last group ("bG8") is dropped when the stream ends, as LuaSocket does.
        Assert.Equal(new object?[] { true, "aGVsbG8=", "hello", "aGVs", "lo", "hel", true }, r[1..]);
    }
}
