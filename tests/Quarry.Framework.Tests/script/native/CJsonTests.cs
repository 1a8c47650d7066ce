/*
 * Fixes the JSON text, error messages and settings of the cjson module as scripts see them. Each
 * test stores the module in the global cjson first, because the expressions that follow run as
 * separate chunks and could not see a local. Settings belong to a module instance and stay
 * changed, so tests that alter them use a fixture of their own.
 */
namespace Quarry.Framework.Tests.script.native;

public class CJsonTests
{
    /// <summary>
    /// Floats are written with 14 significant digits, so 2^53, which is a float in Lua, loses its
    /// last digits, while the integer 9007199254740993 is written in full. An empty table becomes
    /// an object unless it is cjson.empty_array or carries empty_array_mt. A small gap in an array
    /// is filled with null, as with keys 1, 2 and 4.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("cjson.encode({a = 1})", "{\"a\":1}")]
    [InlineData("cjson.encode('a/b\\n\"\\\\\\1')", "\"a\\/b\\n\\\"\\\\\\u0001\"")]
    [InlineData("cjson.encode(1.5)", "1.5")]
    [InlineData("cjson.encode(0.1)", "0.1")]
    [InlineData("cjson.encode(1/3)", "0.33333333333333")]
    [InlineData("cjson.encode(1e20)", "1e+20")]
    [InlineData("cjson.encode(2^53)", "9.007199254741e+15")]
    [InlineData("cjson.encode(-0.000012)", "-1.2e-05")]
    [InlineData("cjson.encode(5.0)", "5")]
    [InlineData("cjson.encode(9007199254740993)", "9007199254740993")]
    [InlineData("cjson.encode({})", "{}")]
    [InlineData("cjson.encode(cjson.empty_array)", "[]")]
    [InlineData("cjson.encode(setmetatable({}, cjson.empty_array_mt))", "[]")]
    [InlineData("cjson.encode({cjson.null, true, false})", "[null,true,false]")]
    [InlineData("cjson.encode({[1] = 1, [2] = 2, [4] = 4})", "[1,2,null,4]")]
    [InlineData("cjson.encode({x = {{}}})", "{\"x\":[{}]}")]
    [InlineData("cjson.encode('中文')", "\"中文\"")]
    public void Encodes(string expression, string json)
    {
        using var f = new LuaFixture(); f.Run("cjson = require 'cjson'");
        Assert.Equal(json, f.Eval(expression));
    }

    /// <summary>
    /// Positions in decode errors count from 1 and point at the offending token, or one past the
    /// end for an unclosed string: '"abc' has four characters and reports 5. Keys 1 and 20 are too
    /// sparse because 20 is over the safe limit of 10 and over twice the two entries. The table
    /// that contains itself is stopped by the depth limit, on level 1001.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode(print)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode(coroutine.create(print))", "Cannot serialise thread: type not supported")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("cjson.encode({math.huge})", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("cjson.encode({[true] = 1})", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("cjson.encode({[1] = 1, [20] = 2})", "Cannot serialise table: excessively sparse array")]
    [InlineData("local t = {}; t[1] = t; cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("cjson.encode()", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("cjson.decode('')", "Expected value but found T_END at character 1")]
    [InlineData("cjson.decode('[1,]')", "Expected value but found T_ARR_END at character 4")]
    [InlineData("cjson.decode('{\"a\" 1}')", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("cjson.decode('{1:2}')", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("cjson.decode('{\"a\":1,}')", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("cjson.decode('{\"a\":1 \"b\"}')", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("cjson.decode('[1 2]')", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("cjson.decode('x')", "Expected value but found invalid token at character 1")]
    [InlineData("cjson.decode('\"abc')", "Expected value but found unexpected end of string at character 5")]
    [InlineData("cjson.decode('\"a\\\\qb\"')", "Expected value but found invalid escape code at character 3")]
    [InlineData("cjson.decode('[1] 2')", "Expected the end but found T_NUMBER at character 5")]
    [InlineData("cjson.decode('-')", "Expected value but found invalid number at character 1")]
    [InlineData("cjson.decode(string.rep('[', 1001))", "Found too many nested data structures (1001) at character 1001")]
    [InlineData("cjson.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    public void ReportsErrorsWithTheUsualTexts(string code, string message)
    {
        using var f = new LuaFixture(); f.Run("cjson = require 'cjson'");
        Assert.EndsWith(message, f.Error(code));
    }

    /// <summary>
    /// A raised error would end the chunk before its return, so reaching the comparison shows that
    /// failures come back as nil plus a message. The last value shows that a successful decode
    /// returns its result directly.
    /// </summary>
    [Fact]
    public void SafeVariantReturnsNilAndTheMessage()
    {
        using var f = new LuaFixture(); f.Run("cjson = require 'cjson'");
        var r = f.Run("local safe = require 'cjson.safe'; local a, b = safe.decode(''); local c, d = safe.encode(print); return a, b, c, d, safe.decode('[7]')[1]");
        Assert.Equal(new object?[] { null, "Expected value but found T_END at character 1", null, "Cannot serialise function: type not supported", 7L }, r);
    }

    [Fact]
    public void DecodesValuesOfEveryKind()
    {
        using var f = new LuaFixture(); f.Run("cjson = require 'cjson'");
        var r = f.Run("""
            local t = cjson.decode('{"a":[1,2,{"b":null}],"c":"\\u00e9\\ud83d\\ude00 \\/\\t","d":true,"e":-1.5e2,"f":12345678901234}')
            return t.a[3].b == cjson.null, t.c, t.d, t.e, math.type(t.a[1]), t.f, math.type(cjson.decode('1.0')), #t.a
            """);
        Assert.Equal(new object?[] { true, "é😀 /\t", true, -150.0, "integer", 12345678901234L, "float", 3L }, r);
    }

    [Fact]
    public void RoundTripsNestedData()
    {
        using var f = new LuaFixture(); f.Run("cjson = require 'cjson'");
        // The second loop in same() catches keys that exist only in the decoded table. It tests
        // for nil, not for falsehood, so that flag = false counts as present. Lua treats 12 and
        // 12.0 as equal, so a change between integer and float goes unnoticed here. The data must
        // not contain a cycle, or same() would not end.
        var r = f.Run("""
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= "table" then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            local t = { name = "hero", level = 12, hp = 99.5, tags = { "a", "b", "c" }, pos = { x = -1, y = 2 },
                        items = { { id = 1, n = 3 }, { id = 2, n = 0 } }, flag = false, text = "line\nnext \"q\" 中" }
            return same(t, cjson.decode(cjson.encode(t)))
            """);
        Assert.Equal(true, r[0]);
    }

    [Fact]
    public void SettingsChangeEncodingAndNewGivesAnIndependentInstance()
    {
        using var f = new LuaFixture(); f.Run("cjson = require 'cjson'");
        // The other instance is created before any setting changes and must keep the defaults: it
        // still refuses the sparse table and still writes 3.14159 in full. With conversion on, the
        // sparse table is written as an object, so after decoding its key is the string "20" and
        // no longer a number.
        var r = f.Run("""
            local other = cjson.new()
            local convert, ratio, safe = cjson.encode_sparse_array(true)
            local sparse = cjson.decode(cjson.encode({[1] = 1, [20] = 2}))
            local ok = pcall(other.encode, {[1] = 1, [20] = 2})
            cjson.encode_number_precision(3)
            local short = cjson.encode(3.14159)
            cjson.encode_invalid_numbers("null")
            local inf = cjson.encode({1/0})
            cjson.encode_empty_table_as_object(false)
            local empty = cjson.encode({})
            return convert, ratio, safe, sparse["20"], ok, short, inf, empty, other.encode(3.14159), cjson.encode_max_depth(5)
            """);
        // The first three values are what encode_sparse_array returns: the new convert flag with
        // ratio 2 and safe limit 10, which the call left alone. The last is the depth that was
        // just set.
        Assert.Equal(new object?[] { true, 2L, 10L, 2L, false, "3.14", "[null]", "[]", "3.14159", 5L }, r);
        // A second fixture is needed because the settings of the first have been changed by now.
        using var g = new LuaFixture(); g.Run("cjson = require 'cjson'");
        Assert.EndsWith("bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)", g.Error("cjson.encode_max_depth(0)"));
        // With a limit of 2 the third nested table is the one refused, and the message gives the
        // level reached.
        Assert.EndsWith("Cannot serialise, excessive nesting (3)", g.Error("cjson.encode_max_depth(2); cjson.encode({{{}}})"));
    }
}
