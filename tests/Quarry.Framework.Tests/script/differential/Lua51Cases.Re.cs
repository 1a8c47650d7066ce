/*
 * Lua scripts for the re module, which builds lpeg patterns from a text syntax: matching,
 * searching, replacing, compiling with definitions, and syntax errors. Each script starts with
 * RePrelude, whose r helper calls a function under pcall, dumps the results and prints at least
 * two values, so a failed match shows as "true nil". On failure r first turns the error into a
 * string and cuts a leading position, so "re.lua:12: text" becomes "text"; the parentheses around
 * gsub drop its count. Plain print calls are not protected, and an error in one ends the script.
 */
namespace Quarry.Framework.Tests.script.differential;

public static partial class Lua51Cases
{
    // Errors raised inside the re module carry its own file and line, which differ by build: set them aside.
    private const string RePrelude = """
        local re = require "re"
        local function r(f, ...)
          local res = { pcall(f, ...) }
          if not res[1] then res[2] = (tostring(res[2]):gsub("^[^:]*re%.lua:%d+: ", "")) end
          for i = 2, #res do res[i] = dump(res[i]) end
          print(unpack(res, 1, math.max(#res, 2)))
        end

        """;

    /// <summary>
    /// Arguments after the function follow re's own order: subject, pattern, then start position or
    /// replacement. Searching "abcbd" from 3 for b followed by c or d passes over "bc" at 2 and
    /// finds "bd" at 4 to 5. Blanks between pattern items are ignored, so a space to be matched is
    /// written %s or quoted. In the second script, compile and match often share one closure, so r
    /// catches an error from either step. There "1 2 3" folds through add to 6, as Lua turns the
    /// captured digits into numbers. Patterns holding both kinds of quote use [[ ]].
    /// </summary>
    private static readonly (string Name, string Code)[] Re =
    [
        ("re: match, find and gsub", RePrelude + """
            print(type(re), rawget(_G, "re") == re)
            r(re.match, "the number 423 is odd", "({%a+} / .)*"); r(re.match, "abc", "{.}", 2); r(re.match, "  123", "%s*{%d+}")
            r(re.match, "aB1 \t.", "{%a}{%u}{%d}{%s}{%s}{%p}"); r(re.match, "1a", "{%D}"); r(re.match, "a1", "{%D}"); r(re.match, "\n", "%nl")
            r(re.match, "a b", "{%S} %s {%S}"); r(re.match, "a!", "%w {%W}"); r(re.match, "héllo", "{[^%s]+}")
            r(re.match, "a,b,c", "{| {[^,]+} (',' {[^,]+})* |}"); r(re.match, "ab", "{| {:x: . :} {.} |}")
            r(re.match, "[==[x]==]", "'[' {:eq: '='* :} '[' (!(']' =eq ']') .)* ']' =eq ']'"); r(re.match, "aa", "{:x: 'a' :} =x")
            r(re.match, "abc", "'a' {} 'b' {}"); r(re.match, "aaa", "{'a'^2}"); r(re.match, "aaa", "{'a'^-2}"); r(re.match, "aaa", "{'a'^+2}")
            r(re.match, "ab", "&'a' {.} !'a' {.}"); r(re.match, "hello", "{~ ('l' -> 'L' / .)* ~}"); r(re.match, "ab", "({.}{.}) -> '%2%1'")
            r(re.match, "((()))", "s <- '(' s ')' / ''"); r(re.match, "x", "A <- <B>  B <- 'x'"); r(re.match, "ab", "({.}*) -> {}")
            r(re.match, "z-", "{[a-z-]+}"); r(re.match, "]x", "{[]x]+}"); r(re.match, "^a", "{[^^]}"); r(re.match, "ab", "{..}")
            r(re.match, "ab", "'a' -- comment\n 'b' {}"); r(re.match, "a\"", [[{'a' '"'}]]); r(re.match, "ab", "{: {.} {.} :}")
            r(re.match, "ab", [[
              S <- A B
              A <- 'a'
              B <- 'b' {}
            ]])
            r(re.match, "a", "a <-"); r(re.match, "ab", "'ab' -> '%0!'")
            r(re.find, "abc", "{'b'}"); r(re.find, "abcbd", "{'b'} {'c'/'d'}", 3); r(re.find, "abcbd", "'b'", -2); r(re.find, "abc", "")
            r(re.find, "abc", "'z'"); r(re.find, "abc", "", 10)
            r(re.gsub, "abc", "{'b'}", "[%1%0]"); r(re.gsub, "hello world", "{%w+}", "<%1>"); r(re.gsub, "abc", "''", "-")
            r(re.gsub, "abc", "{.}", function(c) return c:upper() end); r(re.gsub, "abc", "{.}", { a = 1 })
            re.updatelocale(); r(re.match, "a", "{%a}")
            """),
        ("re: compile, definitions and errors", RePrelude + """
            local lpeg = require "lpeg"
            local p = re.compile("{%d+}")
            print(p:match("12"), lpeg.type(p), re.match("34", p))
            r(function() return re.compile("%x1 %y", { x1 = "x", y = lpeg.P"y" }):match("xy") end)
            r(function() return re.compile("{%d+} -> tonumber", { tonumber = tonumber }):match("42") + 1 end)
            r(function() return re.compile("({%d} (' ' {%d})*) ~> add", { add = function(a, b) return a + b end }):match("1 2 3") end)
            r(function() return re.compile("{.} => f {.}", { f = function(s, i, c) return i, c:upper() end }):match("abc") end)
            r(function() return re.compile("'x' -> n", { n = 3 }):match("x") end)
            r(function() return re.compile("s <- %A 'b'", { A = "a" }):match("ab") end)
            r(re.compile, "'abc"); r(re.compile, "[a"); r(re.compile, "%zz"); r(re.compile, "x"); r(re.compile, "a <- b")
            r(re.compile, "a b <- 'x'"); r(re.compile, "'a' => f"); r(re.compile, "S <- A\n A <- B"); r(re.compile, "S <- S 'a' / 'b'")
            r(re.compile, "('a'?)*"); r(re.compile, "{'a'"); r(re.compile, "('a'"); r(re.compile, "'a'^x"); r(re.compile, "'a' )")
            r(re.compile, "'a' -> "); r(re.compile, "'a' -> x"); r(re.compile, "[%a%d_]")
            """),
    ];
}
