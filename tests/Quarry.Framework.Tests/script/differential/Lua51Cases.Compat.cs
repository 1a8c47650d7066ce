/*
 * Lua scripts for the functions and behaviours particular to Lua 5.1, such as unpack, table.getn,
 * getfenv, setfenv and module, stored as name and source pairs. They cover returned values, error
 * messages in ordinary and tail calls, floating point limits, and function environments, and they
 * report through print. Several write globals or package.loaded, for example marker, conflict and
 * old.style, so a script needs its own Lua state to keep those names from reaching another one.
 */
namespace Quarry.Framework.Tests.script.differential;

public static partial class Lua51Cases
{
    /// <summary>
    /// Tail calls matter because 5.1 drops the caller's frame yet still counts a level for it: in
    /// caller3, level 1 is level3, level 2 the lost frame and level 3 outer, hence M. M falls back
    /// to _G so that globals such as getfenv still resolve after setfenv, and package.seeall does
    /// the same for print after module. In ldexp, 0.5 with 1024 gives 2^1023, but 1 with 1024
    /// overflows to infinity; 1 with -1074 is the smallest subnormal and -1075 rounds to zero. For
    /// infinities frexp prints just the mantissa, as C leaves the exponent unspecified.
    /// </summary>
    private static readonly (string Name, string Code)[] Compat =
    [
        ("bad arguments of the 5.1 functions name the caller's line", """
            local function try(f) print(pcall(f)) end
            try(function() local r = table.getn(nil) return r end)
            try(function() local r = table.getn() return r end)
            try(function() local r = table.maxn("x") return r end)
            try(function() local r = unpack(nil) return r end)
            try(function() local r = unpack({}, "a") return r end)
            try(function() local r = unpack({}, 1, {}) return r end)
            try(function() local r = loadstring(nil) return r end)
            try(function() local r = loadstring({}) return r end)
            try(function() local r = loadstring("x", {}) return r end)
            try(function() local r = math.pow("a", 2) return r end)
            try(function() local r = math.pow(2) return r end)
            try(function() local r = module(nil) return r end)
            try(function() local r = module({}) return r end)
            try(function() local r = math.mod(nil, 2) return r end)
            try(function() local r = math.log10("x") return r end)
            try(function() local r = math.atan2(1) return r end)
            try(function() local r = math.ldexp("x", 1) return r end)
            try(function() local r = math.ldexp(1) return r end)
            try(function() local r = math.frexp(nil) return r end)
            try(function() local r = math.sinh(nil) return r end)
            try(function() local r = math.cosh({}) return r end)
            try(function() local r = math.tanh() return r end)
            try(function() local r = string.gfind(nil) return r end)
            try(function() local r = table.foreach(nil) return r end)
            try(function() local r = table.foreach({}, nil) return r end)
            try(function() local r = table.foreachi({1}, 3) return r end)
            try(function() local r = package.seeall(nil) return r end)
            """),
        ("bad arguments in a tail position", """
            local function try(f) print(pcall(f)) end
            try(function() return table.getn(nil) end)
            try(function() return unpack(nil) end)
            try(function() return loadstring(nil) end)
            try(function() return math.pow("a", 2) end)
            try(function() return math.frexp(nil) end)
            try(function() return getfenv("x") end)
            """),
        ("the 5.1 functions", """
            print(unpack({1, 2, 3}))
            print(unpack({1, 2, 3}, 2))
            print(unpack({1, 2, 3}, 2, 5))
            print(unpack({1, 2, 3}, 1.9, 2.9))
            print(select("#", unpack({}, 1, 3)), select("#", unpack({})))
            print(table.getn({1, 2, 3}), table.getn({}), table.getn({n = 5}))
            print(table.maxn({}), table.maxn({[1] = 1, [7] = 2, x = 3}), table.maxn({[1.5] = 1, [-3] = 2}))
            local s = 0
            print(table.foreach({a = 1, b = 2}, function(k, v) s = s + v end), s)
            print(table.foreach({a = 1}, function(k, v) return k .. v end))
            local t = {}
            print(table.foreachi({"a", "b", "c"}, function(i, v) t[#t + 1] = i .. v end), table.concat(t, ","))
            print(table.foreachi({"a", "b"}, function(i, v) if i == 2 then return v end end))
            print(math.pow(2, 10), math.pow(2, 0.5), math.pow("2", "3"))
            print(math.mod(7, 3), math.mod(-7, 3), math.mod(7, -3), math.mod(5.5, 2), math.mod(1, 0))
            print(math.log10(1000), math.log10(2), math.atan2(1, 1), math.atan2(-1, -1), math.atan2(0, -1))
            local n = 0
            for w in string.gfind("one two three", "%a+") do n = n + 1 end
            print(n)
            print(loadstring("return 1 + 1")(), loadstring("return ...", "=named")(5))
            print(loadstring("x = = 1"))
            print(loadstring(12))
            """),
        ("frexp and ldexp at the ends of the range", """
            local function f(x) local m, e = math.frexp(x) print(string.format("%.17g", m), e) end
            f(2^1023) f(1.7976931348623157e308) f(5e-324) f(2.2250738585072014e-308) f(1e-310)
            f(1) f(-3) f(0.1) f(1e300) f(-1e-300)
            local m, e = math.frexp(0) print(m, e)
            m, e = math.frexp(1/0) print(m)
            m, e = math.frexp(-1/0) print(m)
            local function g(m, e) print(string.format("%.17g", math.ldexp(m, e))) end
            g(0.5, 1024) g(1, 1023) g(1, 1024) g(1, -1074) g(1, -1075) g(0.75, -1073) g(3, 1023)
            g(1, 2.7) g(1, -2.7) g(1, "3") g(0.5, 1) g(-0.5, 2) g(1, 0)
            g(0.5, -1021) g(1, -1022) g(1, -1023)
            """),
        ("hyperbolic functions use the C library", """
            local function p(x) print(string.format("%.17g", x)) end
            p(math.sinh(1e-20)) p(math.sinh(1e-8)) p(math.sinh(-1e-300)) p(math.sinh(0.5)) p(math.sinh(-2))
            p(math.cosh(0)) p(math.cosh(0.3)) p(math.cosh(-5)) p(math.cosh(710)) p(math.cosh(711))
            p(math.tanh(1e-10)) p(math.tanh(0.5)) p(math.tanh(710)) p(math.tanh(-1000)) p(math.tanh(20))
            p(math.sinh(710)) p(math.sinh(-711))
            """),
        ("getfenv and setfenv by level, tail positions included", """
            local M = setmetatable({ marker = "M" }, { __index = _G })
            local function env1() return getfenv(1) end
            print(env1() == _G)
            local function set() setfenv(1, M) return marker end
            print(set())
            local function settail() return setfenv(1, M) end
            print(settail() == settail)
            print(getfenv(settail) == M)
            local function gettail() setfenv(1, M) return getfenv(1) end
            print(gettail() == M)
            local function level2() return getfenv(2) end
            local function caller() setfenv(1, M) return level2() end
            print(pcall(caller))
            local function level3() return getfenv(3) end
            local function caller3() return level3() end
            local function outer() setfenv(1, M) local e = caller3() return e end
            print(outer() == M)
            local function nontail() local e = level2() return e end
            print(setfenv(nontail, M)() == M)
            print(getfenv() == _G, getfenv(0) == _G, getfenv(print) == _G)
            print(pcall(getfenv, 100))
            print(pcall(function() local r = getfenv(100) return r end))
            print(pcall(function() local r = getfenv(-1) return r end))
            print(pcall(function() local r = getfenv("x") return r end))
            print(pcall(function() local r = setfenv(100, {}) return r end))
            print(pcall(function() local r = setfenv(1, 1) return r end))
            print(pcall(function() local r = setfenv(nil, {}) return r end))
            print(pcall(function() local r = setfenv(string.len, {}) return r end))
            local function reads() return marker end
            print(setfenv(reads, { marker = "set" })(), reads())
            local chunk = loadstring("return marker")
            print(setfenv(chunk, { marker = "chunk" })())
            marker = "global"
            local function one() return marker end
            local function two() return marker end
            setfenv(one, { marker = "one" })
            print(one(), two())
            """),
        ("module and package.seeall", """
            module("old.style", package.seeall)
            function hello() return "hello from " .. _NAME end
            print(_NAME, _PACKAGE, _M == old.style, hello(), old.style.hello())
            print(package.loaded["old.style"] == old.style, type(print))
            local t = {}
            package.seeall(t)
            print(t.print == print)
            """),
        ("module option functions and name conflicts", """
            conflict = 5
            print(pcall(function() module("conflict.inner") end))
            local seen
            local M = {}
            package.loaded.pre = M
            local function option(m) seen = m end
            local ok = pcall(function() module("pre", option) end)
            print(ok, seen == M, M._NAME, M._PACKAGE)
            print(pcall(function() module("a.b.c") end), a.b.c._PACKAGE, a.b.c._NAME)
            print(pcall(function() module(12) end), package.loaded["12"] ~= nil)
            """),
    ];
}
