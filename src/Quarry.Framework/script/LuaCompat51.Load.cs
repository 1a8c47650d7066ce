using KeraLua;

namespace Quarry.Framework;

// loadstring(s [, chunkname]): the chunk, or nil and the message; the chunk is named after its source
// text unless a name is given.
internal static partial class LuaCompat51
{
    private static readonly LuaFunction loadstring = LuaSafe.Wrap(LoadString);

    private static int LoadString(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var source = LuaArgs.Bytes(lua, 1, "loadstring");
        var name = lua.IsNoneOrNil(2) ? source : LuaArgs.Bytes(lua, 2, "loadstring");
        lua.SetTop(0);
        if (LuaState.Compile(state, source, name))
            return 1;
        lua.PushNil();
        lua.Rotate(-2, 1);
        return 2;
    }
}
