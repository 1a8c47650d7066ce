/*
 * Checks what opening the native modules does to a Lua state: where they are registered, what
 * stays on the stack, and how their errors reach a script. Tests of script-visible behaviour go
 * through LuaFixture, which opens the standard libraries before the modules. Tests of the opening
 * itself build a bare Lua, so that they can prepare the stack or the globals table before
 * NativeModules.Open runs.
 */
using KeraLua;

namespace Quarry.Framework.Tests.script.native;

public class NativeModulesTests
{
    [Fact]
    public void ModulesAreRegisteredWhereScriptsLookForThem()
    {
        using var f = new LuaFixture();
        var r = f.Run("""
            local L = package.loaded
            return L.cjson ~= nil, L["cjson.safe"] ~= nil, L["cjson.safe"] ~= L.cjson, cjson == nil,
              L["socket.core"] == nil, type(package.preload["socket.core"]), type(package.preload["mime.core"]),
              L.pb ~= nil, L.protobuf_c ~= nil, L.lpeg ~= nil,
              bit == L.bit, struct == L.struct, crypt == L.crypt, md5 == L.md5, utf8 == L.utf8,
              type(L.mt_random), mt_random == nil, ForTempGlobalSet == nil
            """);
        // The socket and mime cores are expected as loader functions in package.preload, so they
        // load only on the first require, while the other modules already sit in package.loaded.
        Assert.Equal(new object?[] { true, true, true, true, true, "function", "function", true, true, true,
            true, true, true, true, true, "table", true, true }, r);
        // This holds although socket.core is still absent from package.loaded, so a preloaded
        // socket module already counts as open.
        Assert.True(NativeModules.IsSocketOpen(f.Lua));
    }

    [Fact]
    public void OpenLeavesTheStackAsItFoundItAndRunsTheHook()
    {
        using var lua = new Lua();
        lua.OpenLibs();
        lua.PushString("keep");
        var hookRan = false;
        NativeModules.Open(lua, l =>
        {
            hookRan = true;
            // The hook runs while Open still has a table on top of the stack; the checks after
            // Open show that this table is gone again.
            Assert.Equal(LuaType.Table, l.Type(-1));
        });
        Assert.True(hookRan);
        Assert.Equal(1, lua.GetTop());
        Assert.Equal("keep", lua.ToString(1, false));
    }

    [Fact]
    public void OpenWorksUnderAStrictGlobalsMetatable()
    {
        // The metatable raises on reads and writes of undeclared globals, so Open can pass only if
        // it goes round both metamethods. The check uses rawget for the same reason: a plain read
        // of a missing global would raise instead of giving nil.
        using var lua = new Lua();
        lua.OpenLibs();
        Assert.Equal(LuaStatus.OK, lua.LoadString("""
            setmetatable(_G, { __newindex = function(_, k) error("assignment to undeclared global " .. k, 2) end,
                               __index = function(_, k) error("undeclared global " .. tostring(k), 2) end })
            """));
        Assert.Equal(LuaStatus.OK, lua.PCall(0, 0, 0));
        NativeModules.Open(lua);
        Assert.Equal(LuaStatus.OK, lua.LoadString("return rawget(_G, 'bit').bnot(0), rawget(_G, 'ForTempGlobalSet')"));
        Assert.Equal(LuaStatus.OK, lua.PCall(0, 2, 0));
        Assert.Equal(-1, lua.ToInteger(-2));
        Assert.True(lua.IsNil(-1));
    }

    [Fact]
    public void UnavailableModulesFailClearlyOnFirstUse()
    {
        // The require succeeds and the error comes from calling new, so a script can load the
        // module without using it.
        using var f = new LuaFixture();
        Assert.Contains("protobuf_c is not available in this build", f.Error("local pc = require 'protobuf_c'; pc.new()"));
        Assert.Equal("table", f.Eval("type(require 'protobuf.c')"));
    }

    [Fact]
    public void ThrowingModuleFunctionsUnderPcallSurviveManyCallsAndFullCollections()
    {
        using var f = new LuaFixture();
        var r = f.Run("""
            local cjson = require "cjson"
            local failures, last = 0
            for i = 1, 20000 do
              local ok, e = pcall(bit.band, "not a number")
              if not ok then failures = failures + 1; last = e end
              local ok2 = pcall(cjson.decode, "[1,")
              if not ok2 then failures = failures + 1 end
            end
            collectgarbage("collect")
            local ok3 = pcall(struct.unpack, "<i4", "x")
            collectgarbage("collect")
            local sum = 0
            for i = 1, 1000 do sum = sum + bit.band(i, 1) + #cjson.encode({ i }) end
            return failures, last, ok3, sum
            """);
        // Two failures for each of the 20000 rounds, one from bit.band and one from cjson.decode.
        Assert.Equal(40000L, r[0]);
        // Called through pcall the function has no name, as with the C modules: '?'.
        Assert.Contains("bad argument #1 to '?' (number expected, got string)", (string)r[1]!);
        Assert.Equal(false, r[2]);
        // Odd numbers up to 1000 give 500. The encoded "[i]" is the digits plus two brackets: nine
        // of length 3, ninety of 4, nine hundred of 5, and "[1000]" of 6.
        Assert.Equal(500L + 9 * 3 + 90 * 4 + 900 * 5 + 6, r[3]);
    }

    [Fact]
    public void ModuleErrorsPointAtTheCallingScriptLine()
    {
        using var f = new LuaFixture();
        // The fixture names its chunks "=test", hence the "test:2:" prefix for an error on the
        // second line.
        Assert.StartsWith("test:2: bad argument #2 to 'bor'", f.Error("local x = 1\nlocal y = bit.bor(1, {})"));
    }
}
