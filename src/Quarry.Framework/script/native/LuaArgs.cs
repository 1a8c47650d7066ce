using System.Globalization;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// Argument checks for native module functions that throw instead of raising the Lua error, so that
/// <see cref="LuaSafe"/> can turn the failure into a Lua error outside managed frames. The texts follow
/// the auxiliary library's ("bad argument #1 to 'band' (number expected, got string)").
/// </summary>
internal static class LuaArgs
{
    public static NativeModuleException Bad(int arg, string function, string reason) =>
        new($"bad argument #{arg} to '{function}' ({reason})");

    public static NativeModuleException TypeError(Lua lua, int arg, string function, string expected) =>
        Bad(arg, function, $"{expected} expected, got {TypeName(lua, arg)}");

    public static string TypeName(Lua lua, int index)
    {
        var type = lua.Type(index);
        return type == LuaType.None ? "no value" : lua.TypeName(type);
    }

    /// <summary>A string argument (numbers are converted, as the auxiliary library does) as raw bytes.</summary>
    public static byte[] Bytes(Lua lua, int arg, string function)
    {
        var type = lua.Type(arg);
        if (type != LuaType.String && type != LuaType.Number)
            throw TypeError(lua, arg, function, "string");
        return lua.ToBuffer(arg, false) ?? [];
    }

    public static byte[] OptBytes(Lua lua, int arg, string function, byte[] fallback) =>
        lua.IsNoneOrNil(arg) ? fallback : Bytes(lua, arg, function);

    public static string String(Lua lua, int arg, string function)
    {
        var type = lua.Type(arg);
        if (type != LuaType.String && type != LuaType.Number)
            throw TypeError(lua, arg, function, "string");
        return System.Text.Encoding.UTF8.GetString(lua.ToBuffer(arg, false) ?? []);
    }

    /// <summary>Pushes text as UTF-8 whatever encoding the Lua object was given.</summary>
    public static void PushText(Lua lua, string text) => lua.PushBuffer(System.Text.Encoding.UTF8.GetBytes(text));

    public static double Number(Lua lua, int arg, string function)
    {
        var n = lua.ToNumberX(arg);
        if (n is null)
            throw TypeError(lua, arg, function, "number");
        return n.Value;
    }

    /// <summary>An integer argument; a float must have an exact integer value, as in Lua 5.4.</summary>
    public static long Integer(Lua lua, int arg, string function)
    {
        var i = lua.ToIntegerX(arg);
        if (i is not null)
            return i.Value;
        if (lua.ToNumberX(arg) is not null)
            throw Bad(arg, function, "number has no integer representation");
        throw TypeError(lua, arg, function, "number");
    }

    public static long OptInteger(Lua lua, int arg, string function, long fallback) =>
        lua.IsNoneOrNil(arg) ? fallback : Integer(lua, arg, function);

    /// <summary>An integer argument the way Lua 5.1 reads one: any number (or numeric string), truncated toward zero.</summary>
    public static long Truncated(Lua lua, int arg, string function)
    {
        if (lua.IsInteger(arg))
            return lua.ToInteger(arg);
        return TruncateNumber(Number(lua, arg, function));
    }

    public static long OptTruncated(Lua lua, int arg, string function, long fallback) =>
        lua.IsNoneOrNil(arg) ? fallback : Truncated(lua, arg, function);

    /// <summary>A double truncated toward zero into the 64-bit range (NaN gives 0).</summary>
    public static long TruncateNumber(double d) =>
        double.IsNaN(d) ? 0 : d >= 9.2233720368547758e18 ? long.MaxValue : d <= -9.2233720368547758e18 ? long.MinValue : (long)d;

    /// <summary>A table argument.</summary>
    public static void Table(Lua lua, int arg, string function)
    {
        if (lua.Type(arg) != LuaType.Table)
            throw TypeError(lua, arg, function, "table");
    }

    public static void CheckStack(Lua lua, int slots)
    {
        if (!lua.CheckStack(slots))
            throw new NativeModuleException("stack overflow (nesting too deep)");
    }

    public static string FormatNumber(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
