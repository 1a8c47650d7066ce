using System.Security.Cryptography;
using KeraLua;

namespace Quarry.Framework;

/// <summary>The "md5" module: <c>md5.sum(s)</c> gives the 16 raw digest bytes, <c>md5.sumhexa(s)</c> 32 lower-case hex digits.</summary>
internal static class Md5Module
{
    private static readonly LuaFunction sum = LuaSafe.Wrap(s => Push(s, "sum", false));
    private static readonly LuaFunction sumhexa = LuaSafe.Wrap(s => Push(s, "sumhexa", true));

    /// <summary>Pushes the module table.</summary>
    public static void Open(Lua lua) => ModuleChunk.PushFunctions(lua, ("sum", sum), ("sumhexa", sumhexa));

    private static int Push(IntPtr state, string name, bool hex)
    {
        var lua = Lua.FromIntPtr(state);
        var digest = MD5.HashData(LuaArgs.Bytes(lua, 1, name));
        if (hex)
            lua.PushString(Convert.ToHexStringLower(digest));
        else
            lua.PushBuffer(digest);
        return 1;
    }
}
