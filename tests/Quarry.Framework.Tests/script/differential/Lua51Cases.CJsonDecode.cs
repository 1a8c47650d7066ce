/*
 * Lua scripts that feed JSON texts, valid and broken, to cjson.decode and print the outcome. A
 * script is the shared DecodeLoop prelude followed by a body that passes its inputs to each;
 * because both form one chunk, the body can use the prelude's local cjson to change a setting
 * before the loop starts. The prelude calls a global dump that must exist beforehand. The refused
 * number and nesting scripts leave their setting changed, so scripts need separate Lua states.
 */
namespace Quarry.Framework.Tests.script.differential;

public static partial class Lua51Cases
{
    // Each input is decoded under pcall; the value (sorted) or the message is printed.
    private const string DecodeLoop = """
        local cjson = require "cjson"
        local function each(inputs)
          for _, s in ipairs(inputs) do
            local ok, v = pcall(cjson.decode, s)
            print(s, ok, ok and dump(v) or v)
          end
        end
        """;

    private static readonly (string Name, string Code)[] CJsonDecode =
    [
        ("decode: values", DecodeLoop + "\n" + """
            each({ "1", "-1", "0", "-0", "1.5", "1e3", "1E+3", "1e-3", "123456789012", "[]", "{}", '""', '"a"', "true",
              "false", "null", "[null]", ' [ 1 , 2 ] ', '{"a":{"b":[]}}', "\t\r\n 7 \n", "[1,[2,[3]]]", '{"a":1,"a":2}',
              "9007199254740993", "1.0", "-0.0", "1e400", "-1e400", "1e-400", "123.456e-2", '"\\u0041\\u00e9\\u4e2d"',
              '"\\ud83d\\ude00"', '"\\b\\f\\n\\r\\t\\/\\\\\\""' })
            """),
        ("decode: numbers JSON forbids and 5.1 accepts", DecodeLoop + "\n" + """
            each({ "0x10", "0X1F", "-0x10", "+1", "+0.5", "01", "007", "-01", "0x", "0x1p4", "1.", "-1.", ".5", "-.5",
              "1e", "1e+", "1.5.3", "--1", "- 1", "+", "-", "1x", "0xg", "1ee3", "[0x10,+2,01]", '{"a":0x7fffffff}',
              "inf", "-inf", "Infinity", "-Infinity", "nan", "-nan", "NaN", "nan(123)", "infx", "in", "na", "i", "[inf]",
              "0x7fffffffffffffff", "0x10000000000000000", "1e308", "0.0000001", "00.5", "0e0", "0e", "[-]", "[1,-]", "-0x0",
              "0x.8", "0x1.8p1", "0x1p-2", "0X1P+3", "0x1p", "0xffffffffffffffff", "infinity", "INF", "-INFINITY", "nan()",
              "nan(", "nan(a_b)", "+inf", "+nan", "-", "-.", "1.e2", "1e+2", "1E-2", "-00", "\f1", "\v1", "1 ", "[1\f]" })
            """),
        ("decode: numbers with invalid numbers refused", DecodeLoop + "\n" + """
            cjson.decode_invalid_numbers(false)
            each({ "0x10", "+1", "01", "inf", "-inf", "nan", "Infinity", "1.", ".5", "-", "1e", "0", "-0", "[01]", "-x" })
            """),
        ("decode: error texts and positions", DecodeLoop + "\n" + """
            each({ "", " ", "[", "]", "{", "}", ":", ",", "[1,]", "[1 2]", "[1,,2]", "{1:2}", '{"a" 1}', '{"a":}', '{"a":1,}',
              '{"a":1 "b":2}', '{"a":1,"b"}', "[1] 2", "[1]]", "x", "tru", "truex", "nul", "nulll", "[true false]",
              '"abc', '"a\\qb"', '"\\u12"', '"\\u12g4"', '"\\ud800"', '"\\ud800\\u0041"', '"\\udc00"', '"a\\', '"\\',
              '"\\u"', '["a" "b"]', '{"a":1}x', '[{]', '[{"a":[}]', "[1,2,3,", '{"":1}', '{"a":1,"b":2,}',
              "\1", "[\1]", '"\1"', '"a\tb"', '"a\nb"', string.rep("[", 1001), string.rep("[", 1000) .. string.rep("]", 1000) })
            """),
        ("decode: NUL bytes", DecodeLoop + "\n" + """
            each({ "\0", "\0[1]", " \0[1]", "[1]\0x", "[1,\0", "1\0", '"\0"', '"a\0b"', '"a"\0', "[\0]", "{\0}", '{"a\0":1}',
              "t\0rue", "\0\0", "1\0\0" })
            """),
        ("decode: nesting limits", DecodeLoop + "\n" + """
            cjson.decode_max_depth(3)
            each({ "[[[]]]", "[[[[]]]]", '{"a":{"b":{"c":1}}}', '{"a":{"b":{"c":{}}}}', "[[[1,[2]]]]" })
            """),
    ];
}
