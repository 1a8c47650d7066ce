using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

public sealed partial class LuaState
{
    private readonly Dictionary<int, int> stubFactoryRefs = [];
    private readonly Dictionary<string, int> compiledRefs = new(StringComparer.Ordinal);

    /// <summary>Pushes the factory that wraps a raw wrapper into its Lua-side stub (one per shape, per state).</summary>
    internal void PushStubFactory(IntPtr L, int arity, bool returns)
    {
        var key = arity < 0 ? -1 : arity * 2 + (returns ? 1 : 0);
        if (!stubFactoryRefs.TryGetValue(key, out var r))
        {
            PushCompiled(L, LuaTypeRegistry.StubSource(arity, returns), "=stub");
            lua_pushlightuserdata(L, LuaSafe.ErrorMarker);
            if (LuaNative.PCall(L, 1, 1, 0) != LUA_OK)
                throw new InvalidOperationException("Lua stub factory failed: " + ToStringRaw(L, -1));
            r = luaL_ref(L, LUA_REGISTRYINDEX);
            stubFactoryRefs[key] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Pushes the compiled function of a built-in chunk (compiled once per state).</summary>
    internal void PushCompiled(IntPtr L, string source, string name)
    {
        if (!compiledRefs.TryGetValue(source, out var r))
        {
            if (lua.LoadString(source, name) != KeraLua.LuaStatus.OK)
                throw new InvalidOperationException("built-in Lua chunk " + name + " does not compile: " + ToStringRaw(main, -1));
            // Loaded on the main thread's stack whatever thread asks; the registry is shared.
            r = luaL_ref(main, LUA_REGISTRYINDEX);
            compiledRefs[source] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }
}
