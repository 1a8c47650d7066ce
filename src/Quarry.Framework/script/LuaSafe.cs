using System.Runtime.InteropServices;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// Makes managed functions callable from Lua without a native error jump across managed frames:
/// a managed function never raises the Lua error itself. Its wrapper catches every exception and
/// returns a marker plus the message; a thin Lua stub turns that into <c>error(msg, 2)</c>.
/// </summary>
public static class LuaSafe
{
    private const string StubKey = "Quarry.LuaSafe.stub";

    // A unique light-userdata value no script can forge.
    private static readonly IntPtr errorMarker = Marshal.AllocHGlobal(1);

    // Delegates handed to native code must stay reachable for the life of the process.
    private static readonly List<LuaFunction> keepAlive = [];

    // The same variadic stub the generated binding uses.
    private static readonly string StubSource = LuaTypeRegistry.StubSource(-1, true);

    /// <summary>The marker value a wrapper returns first to signal an error (for hand-written raw wrappers).</summary>
    public static IntPtr ErrorMarker => errorMarker;

    /// <summary>
    /// Wraps <paramref name="function"/> so that a thrown exception becomes a Lua error, and keeps the
    /// wrapper alive. Create wrappers once (for example in static fields), not per call.
    /// </summary>
    public static LuaFunction Wrap(LuaFunction function)
    {
        LuaFunction wrapper = state =>
        {
            try
            {
                return function(state);
            }
            catch (Exception e)
            {
                return PushError(state, e.Message);
            }
        };
        lock (keepAlive)
            keepAlive.Add(wrapper);
        return wrapper;
    }

    /// <summary>Clears the stack of a raw callback and returns the error marker and message (2 results).</summary>
    public static int PushError(IntPtr state, string message)
    {
        var lua = Lua.FromIntPtr(state);
        lua.SetTop(0);
        lua.PushLightUserData(errorMarker);
        lua.PushString(message);
        return 2;
    }

    /// <summary>
    /// Pushes a Lua function that calls the already wrapped (see <see cref="Wrap"/>) raw function and
    /// raises its error, if any, at the caller's level.
    /// </summary>
    public static void PushFunction(Lua lua, LuaFunction wrapped)
    {
        PushStubFactory(lua);
        lua.PushCFunction(wrapped);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("LuaSafe stub failed: " + lua.ToString(-1));
    }

    /// <summary>Sets <c>table[name]</c> (table at <paramref name="tableIndex"/>) to a safe function.</summary>
    public static void SetField(Lua lua, int tableIndex, string name, LuaFunction wrapped)
    {
        tableIndex = lua.AbsIndex(tableIndex);
        PushFunction(lua, wrapped);
        lua.SetField(tableIndex, name);
    }

    private static void PushStubFactory(Lua lua)
    {
        if (lua.GetField((int)LuaRegistry.Index, StubKey) == LuaType.Function)
            return;
        lua.Pop(1);
        if (lua.LoadString(StubSource, "=LuaSafe") != LuaStatus.OK)
            throw new InvalidOperationException("LuaSafe stub does not compile: " + lua.ToString(-1));
        lua.PushLightUserData(errorMarker);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("LuaSafe stub failed: " + lua.ToString(-1));
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, StubKey);
    }
}
