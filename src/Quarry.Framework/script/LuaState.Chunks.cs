using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

public sealed partial class LuaState
{
    private readonly Dictionary<string, int> compiledRefs = new(StringComparer.Ordinal);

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
