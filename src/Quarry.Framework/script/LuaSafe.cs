using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// Makes managed functions callable from Lua without a native error jump across managed frames:
/// a managed function never raises the Lua error itself. Its wrapper catches every exception and leaves
/// the message to <see cref="LuaErrors"/>, which raises it once the function has returned, at the line of
/// the script that called it.
/// </summary>
public static class LuaSafe
{
    // Delegates handed to native code must stay reachable for the life of the process.
    private static readonly List<LuaFunction> keepAlive = [];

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
            catch (LuaScriptException e) when (e.FromLua)
            {
                return LuaErrors.Raise(state, e.Message, rename: false, positioned: true);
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

    /// <summary>
    /// Ends a raw callback with a script error: clears its stack and gives the result count to return.
    /// An argument error ("bad argument #1 to 'f' ...") names the function the way the script called it.
    /// </summary>
    public static int PushError(IntPtr state, string message) => LuaErrors.Raise(state, message, rename: true);

    /// <summary>Pushes the already wrapped (see <see cref="Wrap"/>) raw function as a Lua function.</summary>
    public static void PushFunction(Lua lua, LuaFunction wrapped) => PushClosure(lua, wrapped, 0);

    /// <summary>
    /// Pushes the wrapped raw function with the <paramref name="upvalues"/> values on top of the stack as its
    /// upvalues (read with <c>Lua.UpValueIndex</c>); the values are popped.
    /// </summary>
    public static void PushClosure(Lua lua, LuaFunction wrapped, int upvalues)
    {
        LuaErrors.Install(lua.Handle);
        lua.PushCClosure(wrapped, upvalues);
    }

    /// <summary>Sets <c>table[name]</c> (table at <paramref name="tableIndex"/>) to a safe function.</summary>
    public static void SetField(Lua lua, int tableIndex, string name, LuaFunction wrapped)
    {
        tableIndex = lua.AbsIndex(tableIndex);
        PushFunction(lua, wrapped);
        lua.SetField(tableIndex, name);
    }
}
