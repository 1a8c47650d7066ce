/*
 * Lua scripts that drive the lpeg module, stored as name and source pairs: constructors,
 * operators, captures, grammars, start positions, large subjects. A script reports only through
 * print, so its printed text, error messages included, is its result. Each one starts with the
 * same prelude, which puts the lpeg functions in short locals and defines two printing helpers.
 * Matches go mostly through m and calls expected to raise go through try, so one failure is
 * printed and the script carries on. The sources are raw string literals, so an escape such as \0
 * reaches Lua unchanged and is decoded there.
 */
namespace Quarry.Framework.Tests.script.differential;

public static partial class Lua51Cases
{
    /// <summary>
    /// Joined directly in front of each case, so the blank last line matters: it ends the text with
    /// a newline and keeps the final "end" apart from the case's first word. In m, r[1] is pcall's
    /// status and the match results start at 2, hence the loop from 2. A failed match gives { true,
    /// nil }, whose length can be 1, so math.max(#r, 2) still prints "true nil". Arguments to m are
    /// evaluated before its pcall starts, so a pattern that fails while being built must be built
    /// inside a function given to try. The dump function must already be a global.
    /// </summary>
    private const string LpegPrelude = """
        local lpeg = require "lpeg"
        local P, S, R, V, B = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.B
        local C, Carg, Cb, Cc, Cf, Cg, Cmt, Cp, Cs, Ct = lpeg.C, lpeg.Carg, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cmt, lpeg.Cp, lpeg.Cs, lpeg.Ct
        local function try(f, ...) print(pcall(f, ...)) end
        -- Every value a match gives, tables shown by their contents.
        local function m(p, s, ...)
          local r = { pcall(lpeg.match, p, s, ...) }
          for i = 2, #r do r[i] = dump(r[i]) end
          print(unpack(r, 1, math.max(#r, 2)))
        end

        """;

    /// <summary>
    /// In the arithmetic grammar, Cg hands operator and operand to the Cf function together:
    /// "1+2*3" folds 2 and 3 to 6 in Term, then 1, "+", 6 to 7 in Exp. The big subject is 4 *
    /// 262144 = 1048576 bytes, so a full match ends at 1048577, and Ct collects 262144 fields in
    /// one table instead of returning them separately. The last case changes lpeg's stack limit:
    /// 2000 open parentheses nest 2000 calls, above both 10 and 1000, because each call must return
    /// to match ")". It then sets 400, so keep that call after the loop.
    /// </summary>
    private static readonly (string Name, string Code)[] Lpeg =
    [
        ("lpeg: constructors from strings, numbers, booleans, sets and ranges", LpegPrelude + """
            m(P"abc", "abcd"); m(P"abc", "abd"); m(P"", "x"); m(P(3), "abcd"); m(P(5), "abcd"); m(P(0), "")
            m(P(-2), "a"); m(P(-2), "ab"); m(P(true), "x"); m(P(false), "x")
            m(S"xyz"^1, "zyxa"); m(S"", "a"); m(S(123), "3"); m(R("az", "09")^1, "ab12C"); m(R(), "a"); m(R"za", "b")
            m(R("\0\255")^0, "\0\128\255")
            print(lpeg.type(P"a"), lpeg.type(1), lpeg.type({}), lpeg.type(nil), lpeg.version())
            local l = lpeg.locale()
            for _, k in ipairs({ "alnum", "alpha", "cntrl", "digit", "graph", "lower", "print", "punct", "space", "upper", "xdigit" }) do
              local n = 0
              for c = 0, 255 do if lpeg.match(l[k], string.char(c)) then n = n + 1 end end
              print(k, n)
            end
            local t = {}
            print(lpeg.locale(t) == t, lpeg.type(t.digit))
            print(P"a" == P(P"a"), lpeg.type(lpeg.P(P"x")))
            """),
        ("lpeg: operators", LpegPrelude + """
            m(P"a" + P"b", "b"); m(P"ab" + "a", "ac"); m("a" * P"b", "ab"); m(P"a" * "b", "ac")
            m(P(1) - "x", "x"); m(P(1) - "x", "y"); m(S"abc" - "b", "b"); m(R"az" - S"aeiou", "b")
            m(-P"a", "b"); m(-P"a", "a"); m(#P"a" * C(1), "ab"); m(#P"b", "ab")
            m(C(P"a"^0), "aaab"); m(C(P"a"^2), "aab"); m(C(P"a"^2), "ab"); m(C(P"a"^-2), "aaaa"); m(C(P"a"^-1), "b")
            m(C(P"ab"^1.5), "ababab"); m(C((P"a" * P"b" + P"a")^0) * -1, string.rep("a", 100))
            try(function() return P"a"^"x" end)
            try(function() return (P"a"^0)^0 end)
            try(function() return (P"a" + "")^1 end)
            try(function() return P"a" + nil end)
            try(function() return P"a" * {} end)
            try(function() return P"a" / true end)
            try(function() return C(1) / -1 end)
            m(P"a" * B"a" * C(1), "ab"); m(B"a", "a"); m(P(1) * B(-P"x"), "ab"); m(P"ab" * B(P"ab") * Cp(), "ab")
            try(function() return B(P"a"^1) end)
            try(function() return B(C"a") end)
            try(function() return B(P(300)) end)
            try(function() return B(Cmt(1, print)) end)
            """),
        ("lpeg: captures", LpegPrelude + """
            m(C(C(1) * C(1)), "ab"); m(C(1)^0, "abc"); m(Cp() * P"ab" * Cp(), "abc")
            m(Cc(1, nil, "x") * Cc(), "z"); m(Cc(), ""); m(Carg(1) * Carg(2), "a", 1, "e1", "e2"); m(Carg(2), "a", 1, 5)
            try(function() return Carg(0) end); try(function() return Carg(2^31) end)
            m(Cg(C"a", "n") * Cb"n" * Cb"n", "a"); m(Cg(C(1)) * Cb(nil), "a"); m(Cb"x", "a")
            m(Cg(C"a" * C"b", "k") * Cb"k", "ab"); m(Ct(Cg(C"a", "k") * Cg(C"b")), "ab")
            m(Ct(Cg(1, "x") * C(1)), "ab"); m(Ct(Cp() * Cg(Cp(), "p") * Cp()), ""); m(Ct(Cc(1, 2, 3)), ""); m(Ct(C(1)^0), "xyz")
            m(Ct(Cg(Cc(1, 2), "a")), ""); m(Ct(P"ab"), "ab")
            m(Cs((P"a" / "b" + 1)^0), "xaxa"); m(Cs(Cs(P"a" / "b") * 1), "ac"); m(Cs(P"a" / function() end), "a")
            m(Cs(P"a" / function() return nil end), "a"); m(Cs(P"a" / function() return 1.5 end), "a")
            m(Cs(Cc(1)), ""); m(Cs(Cc({})), ""); m(Cs(C"a" / { a = false }), "a"); m(Cs(P"abc"), "abc")
            m(Cf(C(1) * C(1)^0, function(a, b) return a .. "+" .. b end), "abcd"); m(Cf(Cc(nil) * C(1), function(a, b) return b end), "a")
            m(Cf(P"a", print), "a"); m(Cf(C(1) * (C(1) * C(1))^0, function(a, b, c) return a .. b .. (c or "") end), "abcde")
            try(function() return Cf(1, 2) end); try(function() return Cmt(1, 2) end)
            m(C(1) / "%1%1", "ab"); m((C(1) * C(1)) / "[%0|%1|%2]", "ab"); m(C(1) / "%2", "a"); m(P"ab" / "%1-%0", "ab")
            m(C(1) / "%x%%", "a"); m((C"a" * Cp()) / "%2-%1", "a"); m(C(1) / function(x) return {} end / "%1", "a")
            m((C(C(1)) * C(1)) / "%1%2%3", "ab")
            m(C(1) / 0, "a"); m(C(1) * C(1) / 2, "ab"); m(P(1) / 1, "a"); m(C(1) / 3, "a")
            m(C(1) / { a = 1 }, "a"); m(C(1) / { a = 1 }, "b"); m(P"ab" / { ab = 5 }, "ab")
            m(C(1) / setmetatable({}, { __index = function(_, k) return k .. "!" end }), "q")
            m(C(1) / function(a) return a, a .. a end, "a"); m(P(1) / function(...) return select("#", ...) end, "a")
            m(C(1) / print / tostring, "a")
            m(Cmt(C(1) * C(1), function(s, i, a, b) return i, b, a end), "ab"); m(Cmt(1, function() end), "a")
            m(Cmt(1, function() return true, 1, 2 end), "a"); m(Cmt(1, function() return 10 end), "a")
            m(Cmt(1, function() return 0 end), "a"); m(Cmt(1, function() return {} end), "a")
            m(Cmt(P"ab", function(s, i, ...) return i, select("#", ...), ... end), "abc")
            m(Cmt(1, function(s, i) return "3" end) * Cp(), "abc"); m(Cmt(1, function() error("boom") end), "ab")
            m(P(1) / function() error("boom2") end, "ab"); m(P(function(s, i) return i + 1 end) * Cp(), "ab")
            m((Cmt(1, function(s, i) return i, "v" .. i end) * "x" + C(1) * C(1)), "ab")
            m(#C(1) * C(1), "ab"); m(-C"x" * C(1), "ab")
            m(Cs((Cmt(P"a", function(s, i) return i, "X" end) + 1)^0), "bab"); m(Cs((Cmt(P"a", function(s, i) return i end) + 1)^0), "bab")
            m(Ct((Cmt(C(1), function(s, i, c) return i, c:upper(), c end))^0), "ab")
            """),
        ("lpeg: grammars and their errors", LpegPrelude + """
            local arith = P{ "Exp",
              Exp = Cf(V"Term" * Cg(C(S"+-") * V"Term")^0, function(a, op, b) if op == "+" then return a + b else return a - b end end),
              Term = Cf(V"Factor" * Cg(C(S"*/") * V"Factor")^0, function(a, op, b) if op == "*" then return a * b else return a / b end end),
              Factor = (R"09"^1 / tonumber) + "(" * V"Exp" * ")",
            }
            m(arith, "1+2*3"); m(arith, "(1+2)*3-4"); m(arith, "2*(3+(4-1))/3"); m(arith, "x")
            local balanced = P{ "(" * ((1 - S"()") + V(1))^0 * ")" }
            m(balanced, "(a(b)c)d"); m(balanced, "(a(b c"); m(C(balanced), "((()))()")
            local nested = P{ "S", S = "(" * V"S" * ")" + "" }
            m(nested * -1, string.rep("(", 50) .. string.rep(")", 50))
            m(P{ "a", a = P"x" }, "x"); m(P{ V"x", x = P"a", [2] = P"b" }, "a"); m(P{ V"x", x = P"a", [true] = P"b" }, "a")
            try(function() return P{ "a", a = V"a" * "x" } end)
            try(function() return P{ "a", a = V"b" } end)
            try(function() return P{ } end)
            try(function() return P{ "zz", a = P"x" } end)
            try(function() return P{ 3, P"x" } end)
            try(function() return P{ "a", a = {} } end)
            try(function() return P{ "a", a = "x" } end)
            try(function() return P{ "a", a = P"x", b = 3 } end)
            try(function() return P{ "a", a = V"b"^0, b = P"" } end)
            try(function() return P{ "a", a = V"b" * "x", b = V"a" + "y" } end)
            try(function() return V(nil) end)
            m(V"x", "a")
            try(function() return P(nil) end); try(function() return P(io.stdout) end); try(function() return R("abc") end)
            try(function() return lpeg.match(nil, "a") end); try(function() return lpeg.match(P"a", nil) end)
            try(function() return lpeg.match(P"a", "a", "x") end)
            m(3, "abcd"); m("ab", "abcd"); m({ "x", x = P"a" }, "abcd")
            local g = P{ "list", list = Ct(V"item" * ("," * V"item")^0), item = C(R"az"^1) }
            m(g, "ab,cd,e"); m(g * -1, "ab,cd,")
            """),
        ("lpeg: a JSON value grammar", LpegPrelude + """
            local space = S" \t\r\n"^0
            local json = P{ "value",
              value = space * (V"object" + V"array" + V"string" + V"number" + V"literal") * space,
              object = Ct("{" * space * (V"member" * ("," * space * V"member")^0)^-1 * "}"),
              member = Cg(V"string" * space * ":" * V"value"),
              array = Ct("[" * space * (V"value" * ("," * V"value")^0)^-1 * "]"),
              string = '"' * Cs(((P"\\" * C(1)) / { n = "\n", t = "\t", ['"'] = '"', ["\\"] = "\\" } + (1 - S'"\\'))^0) * '"',
              number = C(P"-"^-1 * (P"0" + R"19" * R"09"^0) * (P"." * R"09"^1)^-1 * (S"eE" * S"+-"^-1 * R"09"^1)^-1) / tonumber,
              literal = P"true" * Cc(true) + P"false" * Cc(false) + P"null" * Cc(nil),
            }
            m(json, '{"a": [1, 2.5, -3e2], "b": {"c": "x\\ny"}, "d": true, "e": null}')
            m(json, "[]"); m(json, "  [ [ ], { } ]  "); m(json, '"unterminated'); m(json, "[1,]"); m(json, "01")
            """),
        ("lpeg: initial positions, predicates and UTF-8 subjects", LpegPrelude + """
            m(P(1), "abc", -1); m(P(1), "abc", -5); m(P(1), "abc", 10); m(P(0), "abc", 10); m(P(0), "abc", 4); m(P(0), "abc", 0)
            m(Cp(), "abc", 2.7); m(Cp(), "abc", "2"); m(C(1), 123); m(C(2), "abc", 2); m(Cp(), "", 1); m(Cp(), "", -3)
            m(P"a" * #P"b", "ab"); m(P"a" * #P"b", "ac"); m(P"a" * -P"b", "ac"); m(#(P"a" * Cmt(1, function() return true end)), "ab")
            local utf8char = R"\0\127" + R"\194\223" * R"\128\191" + R"\224\239" * R"\128\191" * R"\128\191" + R"\240\244" * R"\128\191" * R"\128\191" * R"\128\191"
            m(Ct(C(utf8char)^0) * -1, "héllo, 世界 🎮"); m(Ct(C(utf8char)^0) * -1, "bad \255 byte")
            m(Cs((P"世" / "world" + 1)^0), "hello 世!"); m(C((1 - P"界")^0), "世界"); m(P"é"^1 * Cp(), "ééx")
            """),
        ("lpeg: big subjects and the backtrack limit", LpegPrelude + """
            local big = string.rep("abc,", 262144)
            print(#big, lpeg.match((R"az"^1 * ",")^0 * -1, big), #lpeg.match(Ct((C(R"az"^1) * ",")^0), big))
            print(#lpeg.match(Cs((P"b" / "B" + 1)^0), big), lpeg.match(C(P(1)^0) / string.len, big))
            print(lpeg.match(P{ "a", a = "x" * V"a" + "" }, string.rep("x", 100000)))
            try(function() return select("#", lpeg.match(C(1)^0, string.rep("x", 10000))) end)
            for _, n in ipairs({ 10, 1000 }) do
              lpeg.setmaxstack(n)
              m(P{ "a", a = "(" * V"a" * ")" + "" }, string.rep("(", 2000) .. string.rep(")", 2000))
              m(P{ "a", a = "(" * V"a" * ")" + "" }, "((()))")
            end
            lpeg.setmaxstack(400)
            try(lpeg.setmaxstack, 0); try(function() return lpeg.setmaxstack("x") end)
            """),
    ];
}
