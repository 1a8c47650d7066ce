using System.Runtime.InteropServices;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// A Lua full userdata that keeps a managed object alive until the Lua collector frees the userdata
/// (its __gc releases the handle), so a module's managed state lives and dies with the Lua state.
/// </summary>
internal static unsafe class ManagedHandle
{
    private const string MetatableKey = "Quarry.ManagedHandle";

    private static readonly LuaFunction release = Release;

    /// <summary>Pushes a userdata holding <paramref name="target"/>.</summary>
    public static void Push(Lua lua, object target)
    {
        var slot = (IntPtr*)lua.NewUserData(sizeof(IntPtr));
        *slot = IntPtr.Zero;
        if (lua.GetField(LuaRegistry.Index, MetatableKey) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            lua.PushCFunction(release);
            lua.SetField(-2, "__gc");
            lua.PushBoolean(false);
            lua.SetField(-2, "__metatable");
            lua.PushCopy(-1);
            lua.SetField((int)LuaRegistry.Index, MetatableKey);
        }
        lua.SetMetaTable(-2);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(target));
    }

    /// <summary>The object held by the userdata at <paramref name="index"/>, or null.</summary>
    public static T? Get<T>(Lua lua, int index) where T : class
    {
        if (lua.Type(index) != LuaType.UserData)
            return null;
        var slot = (IntPtr*)lua.ToUserData(index);
        return slot == null || *slot == IntPtr.Zero ? null : GCHandle.FromIntPtr(*slot).Target as T;
    }

    // Runs inside the Lua collector: never throws.
    private static int Release(IntPtr state)
    {
        try
        {
            var lua = Lua.FromIntPtr(state);
            var slot = (IntPtr*)lua.ToUserData(1);
            if (slot != null && *slot != IntPtr.Zero)
            {
                GCHandle.FromIntPtr(*slot).Free();
                *slot = IntPtr.Zero;
            }
        }
        catch (Exception e)
        {
            Quarry.Engine.Logging.Log.Exception(e, "ManagedHandle");
        }
        return 0;
    }
}
