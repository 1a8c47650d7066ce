using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// Runs small Lua chunks that assemble a native module around its managed functions (closures over the
/// module's own state). Always protected, so it is safe inside a managed function called from Lua.
/// </summary>
internal static class ModuleChunk
{
    /// <summary>
    /// Compiles <paramref name="source"/> and calls it with the <paramref name="nargs"/> values on top of the
    /// stack, leaving <paramref name="nresults"/> results in their place.
    /// </summary>
    public static void Run(Lua lua, string source, string name, int nargs, int nresults)
    {
        if (lua.LoadString(source, "=" + name) != LuaStatus.OK)
            Fail(lua, name, nargs + 1);
        lua.Insert(-(nargs + 1));
        if (lua.PCall(nargs, nresults, 0) != LuaStatus.OK)
            Fail(lua, name, 1);
    }

    private static void Fail(Lua lua, string name, int pop)
    {
        var message = lua.Type(-1) == LuaType.String ? lua.ToString(-1, false) : LuaArgs.TypeName(lua, -1);
        lua.Pop(pop);
        throw new InvalidOperationException($"native module {name}: {message}");
    }

    /// <summary>Pushes a new table holding the given wrapped functions under their names.</summary>
    public static void PushFunctions(Lua lua, params (string Name, LuaFunction Function)[] functions)
    {
        lua.CreateTable(0, functions.Length);
        foreach (var (name, function) in functions)
            LuaSafe.SetField(lua, -1, name, function);
    }
}
