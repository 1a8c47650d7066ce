/*
 * Lua scripts that pin down how cjson encodes, how its settings are read and changed, and what its
 * errors say, held as name and source pairs. Results and pcall outcomes are printed, so the
 * printed text is what a run yields. Settings belong to a module instance and several scripts
 * leave them changed, for example both depth limits at 2, so a script has to start in a fresh Lua
 * state or it would inherit them. The round trip script also needs a global dump, which it does
 * not define.
 */
namespace Quarry.Framework.Tests.script.differential;

public static partial class Lua51Cases
{
    /// <summary>
    /// With the default sparse settings (ratio 2, threshold 10), an array is refused when its
    /// highest index exceeds both twice its item count and 10: {[3] = 1} passes because 3 is under
    /// 10, while {[1] = 1, [11] = 1} fails since 11 &gt; 4 and 11 &gt; 10. Errors are tried through
    /// a local r, which keeps the caller's line, directly through pcall, which has no Lua line to
    /// give, and in tail position. NaN is compared with both spellings because its printed sign
    /// varies. The random generator's seed runs on across precisions, and its products stay near
    /// 3.6e13, below 2^53.
    /// </summary>
    private static readonly (string Name, string Code)[] CJson =
    [
        ("integer keys of 2^31 or more make an object", """
            local cjson = require "cjson"
            print(cjson.encode({[10000123456] = "name"}))
            print(cjson.encode({[2^31] = 1}))
            print(cjson.encode({[1] = 1, [2] = 2, [2^31] = 3}))
            print(pcall(cjson.encode, {[2^31 - 1] = 1}))
            print(cjson.encode({[1.5] = 1}), cjson.encode({[-1] = 1}), cjson.encode({[0] = 1}), cjson.encode({[-2.5e20] = 1}))
            """),
        ("key and value type errors name the type", """
            local cjson = require "cjson"
            for _, key in ipairs({ true, false, print, {}, coroutine.create(print) }) do
              print(pcall(cjson.encode, { [key] = 1 }))
            end
            print(pcall(cjson.encode, { a = print }))
            print(pcall(cjson.encode, { coroutine.create(print) }))
            print(pcall(function() local r = cjson.encode({ [true] = 1 }) return r end))
            """),
        ("arrays, objects and sparse arrays", """
            local cjson = require "cjson"
            print(cjson.encode({1, 2, 3}), cjson.encode({}), cjson.encode({{}, {{}}}))
            print(cjson.encode({[3] = 1}), pcall(cjson.encode, {[12] = 1}))
            print(pcall(cjson.encode, {[11] = 1}), pcall(cjson.encode, {[1] = 1, [11] = 1}))
            print(cjson.encode({[1] = 1, [5] = 5}), cjson.encode({[1] = 1, [1.5] = 2}))
            print(cjson.encode({ x = { y = { z = {} } } }))
            print(cjson.encode({ cjson.null, true, false }), cjson.encode(cjson.null))
            local nested = {}
            for i = 1, 5 do nested = { nested } end
            print(cjson.encode(nested))
            """),
        ("sparse array settings, truncating their numbers", """
            local cjson = require "cjson"
            print(cjson.encode_sparse_array())
            print(cjson.encode_sparse_array(true, 1.5))
            print(cjson.encode_sparse_array(true, 2.7, 3.9))
            print(cjson.encode({[1] = 1, [20] = 2}))
            print(cjson.encode_sparse_array(true, 0.5, -0.5))
            print(cjson.encode_sparse_array(nil, nil, 7))
            print(cjson.encode_sparse_array(false, "3"))
            print(cjson.encode_sparse_array("on"), cjson.encode_sparse_array("off"))
            print(pcall(function() local r = cjson.encode_sparse_array(1) return r end))
            print(pcall(function() local r = cjson.encode_sparse_array(true, -1) return r end))
            print(pcall(function() local r = cjson.encode_sparse_array("off", {}) return r end))
            print(pcall(function() local r = cjson.encode_sparse_array(true, 1, 2, 3) return r end))
            print(pcall(cjson.encode_sparse_array, true, -1))
            """),
        ("the other settings", """
            local cjson = require "cjson"
            print(cjson.encode_invalid_numbers(), cjson.decode_invalid_numbers(), cjson.encode_keep_buffer())
            print(cjson.encode_max_depth(), cjson.decode_max_depth(), cjson.encode_number_precision())
            print(cjson.encode_max_depth(1.5), cjson.encode_max_depth("3"), cjson.decode_max_depth(2.9))
            print(cjson.encode_number_precision(3.9), cjson.encode(math.pi), cjson.encode_number_precision(14))
            print(cjson.encode_keep_buffer(false), cjson.encode_keep_buffer("on"), cjson.decode_invalid_numbers("off"))
            local function try(f) print(pcall(f)) end
            try(function() local r = cjson.encode_max_depth(true) return r end)
            try(function() local r = cjson.encode_max_depth(0) return r end)
            try(function() local r = cjson.decode_max_depth(2^40) return r end)
            try(function() local r = cjson.encode_max_depth(1, 2) return r end)
            try(function() local r = cjson.encode_number_precision(0) return r end)
            try(function() local r = cjson.encode_number_precision("x") return r end)
            try(function() local r = cjson.encode_keep_buffer("x") return r end)
            try(function() local r = cjson.encode_keep_buffer(1) return r end)
            try(function() local r = cjson.encode_invalid_numbers(1) return r end)
            try(function() local r = cjson.encode_invalid_numbers(true, 2) return r end)
            try(function() local r = cjson.decode_invalid_numbers("null") return r end)
            cjson.encode_max_depth(2)
            try(function() local r = cjson.encode({{{}}}) return r end)
            print(cjson.encode({{}}))
            cjson.decode_max_depth(2)
            try(function() local r = cjson.decode("[[[]]]") return r end)
            print(#cjson.decode("[[]]"))
            """),
        ("invalid numbers", """
            local cjson = require "cjson"
            print(pcall(cjson.encode, 0/0))
            print(pcall(cjson.encode, {1/0}))
            print(cjson.encode_invalid_numbers(true))
            print(cjson.encode(0/0) == "nan" or cjson.encode(0/0) == "-nan", cjson.encode(1/0), cjson.encode(-1/0))
            print(cjson.encode_invalid_numbers("null"))
            print(cjson.encode({0/0, 1/0, -1/0}))
            print(cjson.encode_invalid_numbers("off"), pcall(cjson.encode, -1/0))
            """),
        ("module names and instances", """
            local cjson = require "cjson"
            local safe = require "cjson.safe"
            print(cjson._NAME, cjson._VERSION, safe._NAME, safe._VERSION)
            print(cjson.new()._NAME, safe.new()._NAME, cjson.new == safe.new, safe.null == cjson.null)
            print(cjson.null)
            local other = cjson.new()
            other.encode_sparse_array(true)
            print(other.encode({[1] = 1, [20] = 2}), pcall(cjson.encode, {[1] = 1, [20] = 2}))
            print(pcall(safe.new().encode, {[1] = 1, [20] = 2}))
            """),
        ("the safe variant", """
            local safe = require "cjson.safe"
            print(safe.decode("x"))
            print(safe.encode(print))
            print(safe.decode({}))
            print(safe.decode(nil))
            print(safe.decode(12))
            print(safe.decode("[1"), safe.decode('{"a":1}').a)
            print(pcall(safe.decode))
            print(pcall(function() local r = safe.decode() return r end))
            print(pcall(function() local r = safe.encode(1, 2) return r end))
            print(pcall(function() local r = safe.encode_max_depth(true) return r end))
            print(pcall(safe.encode_sparse_array, 1))
            """),
        ("errors of encode and decode", """
            local cjson = require "cjson"
            local function try(f) print(pcall(f)) end
            try(function() local r = cjson.encode() return r end)
            try(function() local r = cjson.encode(1, 2) return r end)
            try(function() local r = cjson.decode() return r end)
            try(function() local r = cjson.decode("1", 2) return r end)
            try(function() local r = cjson.decode({}) return r end)
            try(function() local r = cjson.decode(nil) return r end)
            try(function() local r = cjson.encode(print) return r end)
            print(pcall(cjson.decode, {}))
            print(pcall(cjson.encode))
            """),
        ("errors in a tail position keep their line", """
            local cjson = require "cjson"
            local function f(s) return cjson.decode(s) end
            print(pcall(f, "x"))
            local function g(t) return cjson.encode(t) end
            print(pcall(g, print))
            local function h() return cjson.encode_sparse_array(true, -1) end
            print(pcall(h))
            print(pcall(function() return cjson.decode("[1,") end))
            """),
        ("numbers at every precision", """
            local cjson = require "cjson"
            -- Floats all: an integer-kind value is written with all its digits (see the README).
            local negzero = -tonumber("0.0")
            local values = { 0.0, negzero, 1.0, -1.0, 0.1, 1/3, 2/3, 1e15, 1e16, 1e-5, 1.5e-7, 123456789.0, 2^53, -2^63, 1e300,
              5e-324, 2.2250738585072014e-308, 1.7976931348623157e308, 0.5, 100.0, 1e21, 123.456, -987654.321 }
            for _, p in ipairs({ 1, 2, 3, 5, 8, 10, 13, 14 }) do
              cjson.encode_number_precision(p)
              local parts = {}
              for i, v in ipairs(values) do parts[i] = cjson.encode(v) end
              print(p, table.concat(parts, " "))
            end
            """),
        ("random doubles at six precisions", """
            local cjson = require "cjson"
            -- A Park-Miller generator: exact in doubles, the same sequence in both runtimes.
            local seed = 42
            local function rand() seed = (seed * 16807) % 2147483647 return seed / 2147483647 end
            for _, p in ipairs({ 1, 4, 7, 10, 12, 14 }) do
              cjson.encode_number_precision(p)
              local parts = {}
              for i = 1, 1000 do
                local v = (rand() - 0.5) * 10 ^ math.floor(rand() * 40 - 20)
                parts[i] = cjson.encode(v)
              end
              print(p, table.concat(parts, " "))
            end
            """),
        ("strings", """
            local cjson = require "cjson"
            print(cjson.encode("a/b\n\"\\\1\31\127\128\255 \t\r\b\f"))
            print(cjson.encode("中文"), cjson.encode(""), cjson.encode("\0"))
            local all = {}
            for i = 0, 255 do all[#all + 1] = string.char(i) end
            print(cjson.encode(table.concat(all)))
            print(cjson.decode(cjson.encode(table.concat(all))) == table.concat(all))
            """),
        ("round trips", """
            local cjson = require "cjson"
            local t = { name = "hero", level = 12, hp = 99.5, tags = { "a", "b" }, pos = { x = -1, y = 2 },
              items = { { id = 1, n = 3 }, { id = 2, n = 0 } }, flag = false, text = "line\nnext \"q\" 中" }
            print(dump(cjson.decode(cjson.encode(t))))
            print(dump(cjson.decode('{"a":[1,2,{"b":null}],"c":"\\u00e9\\ud83d\\ude00 \\/\\t","d":true,"e":-1.5e2}')))
            """),
    ];
}
