using KeraLua;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// The Lua 5.1 functions common game scripts still use, on top of Lua 5.4. What is and is not covered
/// is listed in the README ("Lua 5.1 compatibility"). getfenv, setfenv, unpack, loadstring and the table and
/// math functions are C functions to Lua, as in 5.1, so a call in a tail position keeps its caller's frame
/// (stack levels count from it) and an argument error names the caller's line. The ones that call back
/// into scripts (foreach, foreachi, seeall, module) are Lua.
/// </summary>
internal static unsafe partial class LuaCompat51
{
    private const string Source = """
        local fail, native = ...
        local type, select, next, rawget, rawlen = type, select, next, rawget, rawlen
        local getmetatable, setmetatable = debug.getmetatable, debug.setmetatable
        local getinfo = debug.getinfo

        -- "bad argument" as the C API words it ("got no value" for a missing argument).
        local function bad(n, fname, expected, ...)
          local got = select("#", ...) < n and "no value" or type((select(n, ...)))
          fail("bad argument #" .. n .. " to '" .. fname .. "' (" .. expected .. " expected, got " .. got .. ")")
        end

        for name, f in next, native.globals do _G[name] = f end
        for name, f in next, native.table do table[name] = f end
        for name, f in next, native.math do math[name] = f end
        string.gfind = string.gmatch

        function table.foreach(...)
          local t, f = ...
          if type(t) ~= "table" then bad(1, "foreach", "table", ...) end
          if type(f) ~= "function" then bad(2, "foreach", "function", ...) end
          for k, v in next, t do
            local r = f(k, v)
            if r ~= nil then return r end
          end
        end
        function table.foreachi(...)
          local t, f = ...
          if type(t) ~= "table" then bad(1, "foreachi", "table", ...) end
          if type(f) ~= "function" then bad(2, "foreachi", "function", ...) end
          for i = 1, rawlen(t) do
            local r = f(i, rawget(t, i))
            if r ~= nil then return r end
          end
        end

        function package.seeall(...)
          local m = ...
          if type(m) ~= "table" then bad(1, "seeall", "table", ...) end
          local mt = getmetatable(m)
          if mt == nil then mt = {} setmetatable(m, mt) end
          mt.__index = _G
        end

        local setenv = native.setenv
        function module(...)
          local name = ...
          local t = type(name)
          if t ~= "string" and t ~= "number" then bad(1, "module", "string", ...) end
          name = "" .. name
          local M = package.loaded[name]
          if type(M) ~= "table" then
            M = _G
            for part in name:gmatch("[^%.]+") do
              local v = rawget(M, part)
              if v == nil then v = {} M[part] = v
              elseif type(v) ~= "table" then fail("name conflict for module '" .. name .. "'") end
              M = v
            end
            package.loaded[name] = M
          end
          if rawget(M, "_NAME") == nil then
            M._M, M._NAME, M._PACKAGE = M, name, name:match("^(.*%.)") or ""
          end
          local caller = getinfo(2, "f")
          if caller == nil or getinfo(2, "S").what == "C" then fail("'module' not called from a Lua function") end
          setenv(caller.func, M)
          for i = 2, select("#", ...) do (select(i, ...))(M) end
        end
        """;

    public static void Install(LuaState state)
    {
        var lua = state.Lua;
        var L = state.Handle;
        var top = lua_gettop(L);
        state.PushCompiled(L, Source, "=compat51");
        LuaErrors.PushFail(L);
        lua.CreateTable(0, 4);
        lua.CreateTable(0, 3);
        LuaSafe.SetField(lua, -1, "getfenv", getfenv);
        LuaSafe.SetField(lua, -1, "setfenv", setfenv);
        LuaSafe.SetField(lua, -1, "loadstring", loadstring);
        // PERF: unpack forwards varargs in hot code; it is a direct native entry, not a delegate.
        lua_pushcclosure(L, &Unpack, 0);
        LuaNative.lua_setfield(L, -2, "unpack");
        lua.SetField(-2, "globals");
        Functions(lua, "table", ("getn", getn), ("maxn", maxn));
        Functions(lua, "math", ("pow", pow), ("mod", mod), ("log10", log10), ("atan2", atan2), ("ldexp", ldexp),
            ("frexp", frexp), ("cosh", cosh), ("sinh", sinh), ("tanh", tanh));
        LuaSafe.SetField(lua, -1, "setenv", setenvFunction);
        if (LuaNative.PCall(L, 2, 0, 0) != LUA_OK)
        {
            var message = ToStringRaw(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException("the Lua 5.1 compatibility layer failed to install: " + message);
        }
    }

    private static void Functions(Lua lua, string group, params (string Name, LuaFunction Function)[] functions)
    {
        lua.CreateTable(0, functions.Length);
        foreach (var (name, function) in functions)
            LuaSafe.SetField(lua, -1, name, function);
        lua.SetField(-2, group);
    }
}
