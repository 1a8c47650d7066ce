/*
 * Replaces a state's global print: Install runs a small Lua chunk that receives Write as its
 * argument and defines print around it. The Lua half joins the arguments into one string, so the
 * managed half handles a single string argument.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarry.Engine.Logging;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>Sends the scripts' <c>print</c> to the engine log (information level) instead of standard output.</summary>
internal static unsafe class LuaPrint
{
    /// <summary>
    /// select("#", ...) counts nil arguments too, so print(nil, 1) gives "nil", a tab and "1". The
    /// library functions are captured as locals, so print keeps working if a script later replaces
    /// those globals.
    /// </summary>
    private const string Source = """
        local write = ...
        local select, tostring, concat = select, tostring, table.concat
        function print(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, "\t"))
        end
        """;

    public static void Install(LuaState state)
    {
        var L = state.Handle;
        state.PushCompiled(L, Source, "=print");
        LuaTypeRegistry.PushFunction(state, L, new LuaMember("print", LuaMemberKind.Method, &Write, 1, false));
        if (LuaNative.PCall(L, 1, 0, 0) != LUA_OK)
            throw new InvalidOperationException("print failed to install: " + ToStringRaw(L, -1));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr L)
    {
        try
        {
            Log.Info(LuaConv.CheckString(L, 1) ?? "");
            return 0;
        }
        catch (Exception e)
        {
            // An exception must not cross into native code, so it is handed on as a script error.
            return LuaConv.Error(L, e, "print");
        }
    }
}
