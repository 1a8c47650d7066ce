/*
 * Builds the table of 32-bit bit operations that Lua scripts call. Each entry is a wrapped
 * callback that reads its arguments through Arg, applies a small lambda in Unary, Fold or Shift,
 * and pushes one integer; ToHex pushes a string instead. Arg and ToBit hold the one conversion
 * from Lua numbers to int, so a change there affects every operation.
 */
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "bit" module (the LuaBitOp API): 32-bit operations whose results are signed 32-bit integers, so
/// <c>bit.bnot(0) == -1</c> and <c>bit.tobit(0xffffffff) == -1</c>. Arguments are normalised like tobit:
/// integers keep their low 32 bits, floats are rounded to the nearest integer first.
/// </summary>
internal static class BitModule
{
    /// <summary>
    /// Static fields keep these delegates reachable while Lua holds only their native function
    /// pointers, which the garbage collector cannot see.
    /// </summary>
    private static readonly LuaFunction tobit = LuaSafe.Wrap(s => Unary(s, "tobit", x => x));
    private static readonly LuaFunction bnot = LuaSafe.Wrap(s => Unary(s, "bnot", x => ~x));
    private static readonly LuaFunction bswap = LuaSafe.Wrap(s => Unary(s, "bswap", x => (int)System.Buffers.Binary.BinaryPrimitives.ReverseEndianness((uint)x)));
    private static readonly LuaFunction band = LuaSafe.Wrap(s => Fold(s, "band", (a, b) => a & b));
    private static readonly LuaFunction bor = LuaSafe.Wrap(s => Fold(s, "bor", (a, b) => a | b));
    private static readonly LuaFunction bxor = LuaSafe.Wrap(s => Fold(s, "bxor", (a, b) => a ^ b));
    private static readonly LuaFunction lshift = LuaSafe.Wrap(s => Shift(s, "lshift", (x, n) => x << n));
    /// <summary>
    /// The uint cast makes zeros enter from the left: rshift(-1, 28) gives 15, where arshift gives
    /// -1.
    /// </summary>
    private static readonly LuaFunction rshift = LuaSafe.Wrap(s => Shift(s, "rshift", (x, n) => (int)((uint)x >> n)));
    private static readonly LuaFunction arshift = LuaSafe.Wrap(s => Shift(s, "arshift", (x, n) => x >> n));
    private static readonly LuaFunction rol = LuaSafe.Wrap(s => Shift(s, "rol", (x, n) => (int)uint.RotateLeft((uint)x, n)));
    private static readonly LuaFunction ror = LuaSafe.Wrap(s => Shift(s, "ror", (x, n) => (int)uint.RotateRight((uint)x, n)));
    private static readonly LuaFunction tohex = LuaSafe.Wrap(ToHex);

    /// <summary>Pushes the module table.</summary>
    public static void Open(Lua lua) =>
        ModuleChunk.PushFunctions(lua, ("tobit", tobit), ("bnot", bnot), ("band", band), ("bor", bor),
            ("bxor", bxor), ("lshift", lshift), ("rshift", rshift), ("arshift", arshift), ("rol", rol),
            ("ror", ror), ("bswap", bswap), ("tohex", tohex));

    /// <summary>The 32-bit value of an argument.</summary>
    internal static int Arg(Lua lua, int arg, string function)
    {
        // Integers skip the double path, which would lose low bits above 2^53.
        if (lua.IsInteger(arg))
            return (int)lua.ToInteger(arg);
        var n = lua.ToNumberX(arg) ?? throw LuaArgs.TypeError(lua, arg, function, "number");
        return ToBit(n);
    }

    internal static int ToBit(double n)
    {
        if (double.IsNaN(n) || double.IsInfinity(n))
            return 0;
        var rounded = Math.Round(n, MidpointRounding.ToEven);
        // Brings the value within 2^31 of zero so that it fits the casts: 4294967295 becomes -1,
        // and 4294967298 becomes 2.
        var wrapped = Math.IEEERemainder(rounded, 4294967296.0);
        return (int)(uint)(long)wrapped;
    }

    private static int Unary(IntPtr state, string name, Func<int, int> op)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushInteger(op(Arg(lua, 1, name)));
        return 1;
    }

    private static int Fold(IntPtr state, string name, Func<int, int, int> op)
    {
        var lua = Lua.FromIntPtr(state);
        // The first argument is required and seeds the result, so a call with one argument returns
        // it normalised.
        var result = Arg(lua, 1, name);
        var top = lua.GetTop();
        for (var i = 2; i <= top; i++)
            result = op(result, Arg(lua, i, name));
        lua.PushInteger(result);
        return 1;
    }

    private static int Shift(IntPtr state, string name, Func<int, int, int> op)
    {
        var lua = Lua.FromIntPtr(state);
        var x = Arg(lua, 1, name);
        // Only the low five bits of the count matter: 32 shifts by 0, and -1 by 31.
        var n = Arg(lua, 2, name) & 31;
        lua.PushInteger(op(x, n));
        return 1;
    }

    private static int ToHex(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var x = (uint)Arg(lua, 1, "tohex");
        var n = lua.IsNoneOrNil(2) ? 8 : Arg(lua, 2, "tohex");
        var upper = n < 0;
        n = Math.Min(Math.Abs(n), 8);
        var hex = x.ToString(upper ? "X8" : "x8", System.Globalization.CultureInfo.InvariantCulture);
        // Keeps the last n of eight digits: tohex(255, -4) gives "00FF", the negative count
        // choosing upper case.
        lua.PushString(hex[(8 - n)..]);
        return 1;
    }
}
