using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// The fixed chunks the script components run. Names and values always travel as arguments, never as
/// source text, so a name set in a scene or by a script can never become code.
/// </summary>
internal static class LuaChunks
{
    /// <summary>(module name, scene object, construction arguments) → the new instance.</summary>
    public const string Create = """
        local name, go, args = ...
        local cls = require(name)
        if type(cls) ~= "table" then
          error("module '" .. name .. "' gives no class table (got " .. type(cls) .. ")", 0)
        end
        local new = cls.new
        if new == nil then error("module '" .. name .. "' has no function 'new'", 0) end
        local ins = new(cls, go, args)
        if type(ins) ~= "table" then
          error(name .. ".new gave no instance table (got " .. type(ins) .. ")", 0)
        end
        return ins
        """;

    /// <summary>(instance) → its event functions, in the order of <see cref="LuaMono"/>'s cache (non-functions as nil).</summary>
    public const string Events = """
        local t = ...
        -- An explicit nil, so that a missing last function still counts as a result.
        local function f(v) if type(v) == "function" then return v end return nil end
        return f(t.Awake), f(t.Update), f(t.OnEnable), f(t.Start), f(t.LateUpdate), f(t.OnDisable), f(t.OnDestroy)
        """;

    /// <summary>(table, name, args...) → calls table[name](args...) when it is a function; gives whether it was.</summary>
    public const string CallIfFunction = """
        local t, name = ...
        local f = t[name]
        if type(f) ~= "function" then return false end
        f(select(3, ...))
        return true
        """;

    /// <summary>(name) → the entry of the scripts' global LocalStrEnum table: (true, value), or false when there is no table.</summary>
    public const string LocalStr = """
        local name = ...
        local t = rawget(_G, "LocalStrEnum")
        if type(t) ~= "table" then return false end
        return true, t[name]
        """;

    /// <summary>Runs a fixed chunk with <paramref name="args"/> in a protected call and gives its results.</summary>
    /// <exception cref="LuaScriptException">The chunk raised an error (message and traceback).</exception>
    public static object?[] Run(LuaState state, string source, string chunkName, params object?[] args)
    {
        var L = state.Handle;
        state.CheckThread();
        var top = lua_gettop(L);
        state.PushTraceback(L);
        state.PushCompiled(L, source, chunkName);
        foreach (var a in args)
            LuaConv.PushObject(L, state, a);
        return state.CallPrepared(L, top, args.Length);
    }
}
