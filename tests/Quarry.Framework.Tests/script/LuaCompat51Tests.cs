/*
 * Runs small Lua 5.1-style chunks against a fresh script state and checks that the older function
 * names and behaviours still work there. Each test makes its own LuaHost, so globals set in one
 * case don't reach another. Plain calls are compared by their first result, environment functions
 * by what a global lookup then sees, and module by what require returns and leaves in the globals.
 */
namespace Quarry.Framework.Tests.script;

public sealed class LuaCompat51Tests
{
    /// <summary>
    /// The expected values are boxed, so the number type counts as well as the value: 3L needs a
    /// Lua integer and 1024.0 a float. In the frexp row 12 is 0.75 * 2^4, so m * 100 + e gives 75 +
    /// 4 = 79.
    /// </summary>
    [Theory]
    [InlineData("return select('#', unpack({1, 2, 3}))", 3L)]
    [InlineData("return loadstring('return 1 + 1')()", 2L)]
    [InlineData("return table.getn({4, 5, 6})", 3L)]
    [InlineData("return table.maxn({[1] = 1, [7] = 2, x = 3})", 7L)]
    [InlineData("local s = 0; table.foreach({a = 1, b = 2}, function(k, v) s = s + v end) return s", 3L)]
    [InlineData("local s = ''; table.foreachi({'a', 'b'}, function(i, v) s = s .. i .. v end) return s", "1a2b")]
    [InlineData("return math.pow(2, 10)", 1024.0)]
    [InlineData("return math.mod(7, 3)", 1L)]
    [InlineData("return math.mod(-7, 3)", -1L)]  // fmod keeps the dividend's sign, unlike %
    [InlineData("return math.log10(1000)", 3.0)]
    [InlineData("return math.atan2(1, 1) == math.atan(1, 1)", true)]
    [InlineData("return math.ldexp(0.75, 4)", 12.0)]
    [InlineData("local m, e = math.frexp(12) return m * 100 + e", 79.0)]
    [InlineData("local n = 0 for w in string.gfind('a b c', '%a') do n = n + 1 end return n", 3L)]
    [InlineData("return tostring(10 / 2)", "5.0")]  // a float prints as a float in 5.4, as the README says
    [InlineData("return 7 // 2", 3L)]
    public void The_common_51_functions_behave_as_scripts_expect(string code, object expected)
    {
        using var lua = new LuaHost();
        Assert.Equal(expected, lua.Run(code)[0]);
    }

    [Fact]
    public void Function_environments_are_read_and_replaced()
    {
        using var lua = new LuaHost();
        lua.Run("""
            function readsGlobal() return marker end
            marker = "global"
            env = setmetatable({ marker = "sandbox" }, { __index = _G })
            """);
        // The order matters: setfenv changes the function itself, so the global environment has to
        // be checked before the replacement, and getfenv afterwards still reports env.
        Assert.Equal("global", lua.Eval("readsGlobal()"));
        Assert.Equal(true, lua.Eval("getfenv(readsGlobal) == _G"));
        Assert.Equal("sandbox", lua.Eval("setfenv(readsGlobal, env)()"));
        Assert.Equal(true, lua.Eval("getfenv(readsGlobal) == env"));
        // A chunk loaded with an environment sees it.
        Assert.Equal("sandbox", lua.Eval("setfenv(loadstring('return marker'), env)()"));
    }

    [Theory]
    [InlineData("setfenv(0, {})", "cannot change the global environment")]
    [InlineData("setfenv(print, 1)", "bad argument #2 to 'setfenv' (table expected, got number)")]
    [InlineData("getfenv(-1)", "level must be non-negative")]
    public void Environment_limits_are_clear_errors(string code, string message)
    {
        using var lua = new LuaHost();
        Assert.Contains(message, lua.Error(code));
    }

    [Fact]
    public void Old_style_modules_register_themselves()
    {
        using var lua = new LuaHost();
        // The file returns nothing itself; module builds the table that require hands back and
        // also stores it under the nested global old.style, which the last check reads.
        lua.Write("old/style.lua", """
            module("old.style", package.seeall)
            function hello() return "hello from " .. _NAME end
            """);
        lua.Mgr.AddLuaSearchPath(lua.Folder);
        Assert.Equal("hello from old.style", lua.Eval("(require 'old.style').hello()"));
        Assert.Equal("hello from old.style", lua.Eval("old.style.hello()"));
    }
}
