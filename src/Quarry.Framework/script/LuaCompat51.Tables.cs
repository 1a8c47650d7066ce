/*
 * Gives scripts the table length, largest numeric key and unpack functions that Install registers
 * as Lua C functions. Each reads its arguments from the call's stack, pushes its results and
 * returns their count. The two table functions go through wrapped delegates, while unpack is a
 * native entry that turns its own exceptions into script errors.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

// unpack, table.getn and table.maxn read tables raw, as 5.1 does (no __index, no __len).
internal static unsafe partial class LuaCompat51
{
    /// <summary>
    /// Static, because a native pointer to a delegate does not keep it from being collected.
    /// </summary>
    private static readonly LuaFunction getn = LuaSafe.Wrap(GetN);
    private static readonly LuaFunction maxn = LuaSafe.Wrap(MaxN);

    private static int GetN(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        LuaArgs.Table(lua, 1, "getn");
        lua.PushInteger((long)lua.RawLen(1));
        return 1;
    }

    // The largest positive numeric key, as it is (integer or float); 0 for none.
    private static int MaxN(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        LuaArgs.Table(lua, 1, "maxn");
        // Drops extra arguments so that slot 2 holds the best key and slot 3 the traversal key.
        lua.SetTop(1);
        lua.PushInteger(0);
        var max = 0.0;
        lua.PushNil();
        while (lua.Next(1))
        {
            // Leaves the key on top: it is tested below, and the following Next consumes it.
            lua.Pop(1);
            // The type test keeps out string keys such as "10", which ToNumber would convert.
            if (lua.Type(-1) == LuaType.Number && lua.ToNumber(-1) > max)
            {
                max = lua.ToNumber(-1);
                lua.PushCopy(-1);
                lua.Replace(2);
            }
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unpack(IntPtr L)
    {
        // A managed exception must not leave an unmanaged entry point.
        try
        {
            if (lua_type(L, 1) != LUA_TTABLE)
                throw new NativeModuleException($"bad argument #1 to 'unpack' (table expected, got {LuaConv.TypeName(L, 1)})");
            var first = lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? 1 : TruncatedArg(L, 2);
            var last = lua_type(L, 3) is LUA_TNONE or LUA_TNIL ? lua_rawlen(L, 1) : TruncatedArg(L, 3);
            // An empty table gives 1 > 0, so no results.
            if (first > last)
                return 0;
            var n = (ulong)(last - first) + 1;
            // lua_rawgeti does not grow the stack, so room is reserved first.
            if (n >= int.MaxValue || lua_checkstack(L, (int)n) == 0)
                throw new NativeModuleException("too many results to unpack");
            for (var i = first; i <= last; i++)
                lua_rawgeti(L, 1, i);
            return (int)n;
        }
        catch (Exception e)
        {
            return LuaErrors.Raise(L, e.Message, rename: true);
        }
    }

    private static long TruncatedArg(IntPtr L, int idx)
    {
        int isnum;
        // Integers are read first because a double is inexact beyond 2^53; 2.7 fails here and is
        // truncated below.
        var i = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0)
            return i;
        var d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0)
            throw new NativeModuleException($"bad argument #{idx} to 'unpack' (number expected, got {LuaConv.TypeName(L, idx)})");
        return LuaArgs.TruncateNumber(d);
    }
}
