/*
 * Checks the host's struct and crypt libraries against answers that python3 computes during the
 * run. Both tests first send a batch of expressions through PythonOracle.Evaluate, which returns
 * one line per expression in order, and then run the matching Lua in a LuaHost. Table rows hold
 * source code that is pasted into the scripts, so a row must be valid Lua on one side and valid
 * Python on the other. Raw bytes are compared as lower-case hex, because Python's answers come
 * back as printed lines.
 */
namespace Quarry.Framework.Tests.script.differential;

/// <summary>
/// struct and crypt, which have no Lua 5.1 package here, against Python's implementation of the same
/// formats: packed bytes both ways, digests, HMACs and Base64.
/// </summary>
public sealed class StructAndCryptDifferentialTests
{
    /// <summary>
    /// These helpers are local to a chunk, so the text has to be put in front of the code that uses
    /// them in the same Run call. The outer parentheses drop gsub's second result, the match count,
    /// which would otherwise become an extra return value.
    /// </summary>
    private const string Hex = """
        local function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
        local function unhex(h) return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end
        """;

    // (Lua format, Lua values, Python expression giving the same bytes, Python format to read them back or null).
    public static TheoryData<string, string, string, string?> Layouts => new()
    {
        { "<i", "1", "struct.pack('<i', 1)", "<i" },
        { ">i", "-2", "struct.pack('>i', -2)", ">i" },
        { "<I", "4294967295", "struct.pack('<I', 4294967295)", "<I" },
        { "<b", "-128", "struct.pack('<b', -128)", "<b" },
        { "<B", "255", "struct.pack('<B', 255)", "<B" },
        { ">h", "-2", "struct.pack('>h', -2)", ">h" },
        { "<H", "65535", "struct.pack('<H', 65535)", "<H" },
        { "<l", "-1", "struct.pack('<q', -1)", "<q" },
        { ">L", "1234567890123", "struct.pack('>Q', 1234567890123)", ">Q" },
        { "<T", "7", "struct.pack('<Q', 7)", "<Q" },
        { "<i8", "-9007199254740993", "struct.pack('<q', -9007199254740993)", "<q" },
        { "<I8", "9007199254740993", "struct.pack('<Q', 9007199254740993)", "<Q" },
        { "<i2", "-300", "struct.pack('<h', -300)", "<h" },
        { ">i3", "-2", "(-2).to_bytes(3, 'big', signed=True)", null },
        { "<I3", "16777215", "(16777215).to_bytes(3, 'little')", null },
        { "<i5", "-123456789012", "(-123456789012).to_bytes(5, 'little', signed=True)", null },
        { "<f", "1.5", "struct.pack('<f', 1.5)", "<f" },
        { ">f", "-0.1", "struct.pack('>f', -0.1)", ">f" },
        { "<d", "0.1", "struct.pack('<d', 0.1)", "<d" },
        { ">d", "-2.5e300", "struct.pack('>d', -2.5e300)", ">d" },
        { "<d", "1/0", "struct.pack('<d', float('inf'))", "<d" },
        { "<c5", "'hello'", "b'hello'", "<5s" },
        { "<c3", "'abcdef'", "b'abc'", "<3s" },
        { "<s", "'ab'", "b'ab\\x00'", null },
        { "<z", "''", "b'\\x00'", null },
        { "<x", "", "b'\\x00'", "<x" },
        { "<bxh", "1, 2", "struct.pack('<bxh', 1, 2)", "<bxh" },
        { ">iHbd", "-7, 513, 3, 0.25", "struct.pack('>iHbd', -7, 513, 3, 0.25)", ">iHbd" },
        { "<!4 b i", "1, 2", "struct.pack('<b3xi', 1, 2)", "<b3xi" },
        { "<!8 b d", "1, 0.5", "struct.pack('<b7xd', 1, 0.5)", "<b7xd" },
        { "<!2 b i", "1, 2", "struct.pack('<bxi', 1, 2)", "<bxi" },
        { "<!4 b h b i", "1, 2, 3, 4", "struct.pack('<bxhb3xi', 1, 2, 3, 4)", "<bxhb3xi" },
        { "<!8 h l", "1, -1", "struct.pack('<h6xq', 1, -1)", "<h6xq" },
        { "< i > i", "1, 1", "struct.pack('<i', 1) + struct.pack('>i', 1)", null },
        { "<b c0", "3, 'xyz'", "b'\\x03xyz'", null },
    };

    /// <summary>
    /// Python's "&lt;" and "&gt;" formats never align, so rows for the "!" option spell the padding
    /// out with x: "&lt;!4 b i" puts the integer at offset 4, which Python writes as '&lt;b3xi', 8
    /// bytes in all. A null last column means the row checks packing only.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Struct_packs_and_unpacks_as_Python_does(string format, string values, string python, string? pythonFormat)
    {
        // The parentheses matter for a row such as "< i > i", whose Python side is a sum of two
        // packs: without them .hex() would apply to the second pack alone.
        var expressions = new List<string> { "(" + python + ").hex()" };
        // Joins the unpacked values with spaces, in the same form the Lua code below builds. 17
        // significant digits tell any two doubles apart, and they show a 32-bit -0.1 as
        // -0.10000000149011612 in both languages.
        if (pythonFormat != null)
            expressions.Add($"' '.join(format(v, '.17g') if isinstance(v, float) else v.decode('latin-1') if isinstance(v, bytes) else str(v) for v in struct.unpack('{pythonFormat}', ({python})))");
        var expected = PythonOracle.Evaluate(expressions);

        using var lua = new LuaHost();
        lua.Mgr.LaterStart(new Quarry.Engine.SceneObject("driver"));
        // The "<x" row packs no values. The comma is added only when there are some, since a
        // trailing comma in a Lua call is a syntax error.
        var arguments = values.Length == 0 ? "" : ", " + values;
        Assert.Equal(expected[0], lua.Run(Hex + $"\nreturn hex(struct.pack('{format}'{arguments}))")[0]);
        // With no Python format only one expression was evaluated, so expected[1] does not exist.
        if (pythonFormat == null)
            return;
        // Unpacks Python's bytes and not the host's own, so an error made the same way in pack and
        // unpack cannot cancel out. The blank first line keeps the last "end" of Hex apart from
        // "local". Unpack returns the position after the data last: "<i" on 4 bytes gives { 1, 5
        // }, so the loop stops at #r - 1. For "<x" no values are left, and both sides give an
        // empty string.
        var unpacked = lua.Run(Hex + $$"""

            local data = unhex('{{expected[0]}}')
            local r = { struct.unpack('{{format}}', data) }
            assert(r[#r] == #data + 1, "unpack gives the next position last")
            local parts = {}
            for i = 1, #r - 1 do
              local v = r[i]
              parts[i] = math.type(v) == "float" and string.format("%.17g", v) or tostring(v)
            end
            return table.concat(parts, " ")
            """)[0];
        Assert.Equal(expected[1], unpacked);
    }

    // (Lua expression, Python expression) giving the same text; inputs are built the same way in both.
    private static readonly (string Lua, string Python)[] Digests =
    [
        ("crypt.base64encode('')", "base64.b64encode(b'').decode()"),
        ("crypt.base64encode('a')", "base64.b64encode(b'a').decode()"),
        ("crypt.base64encode('hello world')", "base64.b64encode(b'hello world').decode()"),
        ("crypt.base64encode(BIN)", "base64.b64encode(BIN).decode()"),
        ("hex(crypt.base64decode('aGVsbG8gd29ybGQ='))", "base64.b64decode('aGVsbG8gd29ybGQ=').hex()"),
        ("hex(crypt.base64decode(crypt.base64encode(BIN)))", "BIN.hex()"),
        ("crypt.hexencode(BIN)", "binascii.hexlify(BIN).decode()"),
        ("hex(crypt.hexdecode('00ff10ABcd'))", "binascii.unhexlify('00ff10ABcd').hex()"),
        ("hex(crypt.md5(''))", "hashlib.md5(b'').hexdigest()"),
        ("hex(crypt.md5('abc'))", "hashlib.md5(b'abc').hexdigest()"),
        ("hex(crypt.md5(LONG))", "hashlib.md5(LONG).hexdigest()"),
        ("hex(crypt.sha1(''))", "hashlib.sha1(b'').hexdigest()"),
        ("hex(crypt.sha1(BIN))", "hashlib.sha1(BIN).hexdigest()"),
        ("hex(crypt.sha256('abc'))", "hashlib.sha256(b'abc').hexdigest()"),
        ("hex(crypt.sha256(LONG))", "hashlib.sha256(LONG).hexdigest()"),
        ("hex(crypt.hmac_md5('key', 'message'))", "hmac.new(b'key', b'message', 'md5').hexdigest()"),
        ("hex(crypt.hmac_sha1('', ''))", "hmac.new(b'', b'', 'sha1').hexdigest()"),
        ("hex(crypt.hmac_sha1(LONG, BIN))", "hmac.new(LONG, BIN, 'sha1').hexdigest()"),
        ("hex(crypt.hmac_sha256('key', LONG))", "hmac.new(b'key', LONG, 'sha256').hexdigest()"),
        ("hex(crypt.hmac_sha256(BIN, 'x'))", "hmac.new(BIN, b'x', 'sha256').hexdigest()"),
    ];

    [Fact]
    public void Crypt_gives_what_Python_gives()
    {
        // The lambda hands BIN (all 256 byte values) and LONG (1600 bytes) to each expression,
        // because Evaluate wraps its input in print() and so has no room for assignments. LONG
        // fills 25 blocks of 64 bytes, and as an HMAC key it is longer than a block and has to be
        // hashed first.
        var expected = PythonOracle.Evaluate(
            [.. Digests.Select(d => "(lambda BIN, LONG: " + d.Python + ")(bytes(range(256)), b'0123456789abcdef' * 100)")]);
        using var lua = new LuaHost();
        lua.Mgr.LaterStart(new Quarry.Engine.SceneObject("driver"));
        // Must build the same BIN and LONG as the Python lambda above. They are globals because a
        // local ends with its chunk and the digests run in later chunks; hex_ carries the local
        // helper across in the same way.
        lua.Run(Hex + """

            local b = {}
            for i = 0, 255 do b[#b + 1] = string.char(i) end
            BIN, LONG, hex_ = table.concat(b), string.rep("0123456789abcdef", 100), hex
            """);
        // Differences are gathered so that one run names all the digests that disagree, instead of
        // stopping at the first.
        var mismatches = new List<string>();
        for (var i = 0; i < Digests.Length; i++)
        {
            // expected[i] belongs to Digests[i] only because both follow the order of the array.
            var actual = (string?)lua.Run("local hex = hex_ return " + Digests[i].Lua)[0];
            if (actual != expected[i])
                mismatches.Add($"{Digests[i].Lua}: python {expected[i]}, ours {actual}");
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }
}
