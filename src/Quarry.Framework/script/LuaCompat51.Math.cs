using KeraLua;

namespace Quarry.Framework;

// The 5.1 math functions 5.4 dropped, with the C library's results (sinh and friends near 0 and at the
// ends of the range, frexp and ldexp on subnormals and at 2^1024).
internal static partial class LuaCompat51
{
    private static readonly LuaFunction pow = LuaSafe.Wrap(s => Binary(s, "pow", Math.Pow));
    private static readonly LuaFunction log10 = LuaSafe.Wrap(s => Unary(s, "log10", Math.Log10));
    private static readonly LuaFunction atan2 = LuaSafe.Wrap(s => Binary(s, "atan2", Math.Atan2));
    private static readonly LuaFunction cosh = LuaSafe.Wrap(s => Unary(s, "cosh", Math.Cosh));
    private static readonly LuaFunction sinh = LuaSafe.Wrap(s => Unary(s, "sinh", Math.Sinh));
    private static readonly LuaFunction tanh = LuaSafe.Wrap(s => Unary(s, "tanh", Math.Tanh));
    private static readonly LuaFunction mod = LuaSafe.Wrap(Mod);
    private static readonly LuaFunction ldexp = LuaSafe.Wrap(Ldexp);
    private static readonly LuaFunction frexp = LuaSafe.Wrap(Frexp);

    private static int Unary(IntPtr state, string name, Func<double, double> op)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushNumber(op(LuaArgs.Number(lua, 1, name)));
        return 1;
    }

    private static int Binary(IntPtr state, string name, Func<double, double, double> op)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushNumber(op(LuaArgs.Number(lua, 1, name), LuaArgs.Number(lua, 2, name)));
        return 1;
    }

    // C's fmod: the result keeps the dividend's sign. Integers stay integers, except that a zero divisor
    // gives nan as it always did in 5.1 (5.4's math.fmod refuses it).
    private static int Mod(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var x = LuaArgs.Number(lua, 1, "mod");
        var y = LuaArgs.Number(lua, 2, "mod");
        if (lua.IsInteger(1) && lua.IsInteger(2) && lua.ToInteger(2) != 0)
        {
            var d = lua.ToInteger(2);
            lua.PushInteger(d == -1 ? 0 : lua.ToInteger(1) % d);
        }
        else
            lua.PushNumber(x % y);
        return 1;
    }

    private static int Ldexp(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var m = LuaArgs.Number(lua, 1, "ldexp");
        // 5.1 reads the exponent as a C int: truncated, then cut to 32 bits.
        var e = unchecked((int)LuaArgs.Truncated(lua, 2, "ldexp"));
        lua.PushNumber(Math.ScaleB(m, e));
        return 1;
    }

    private static int Frexp(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var (m, e) = SplitExponent(LuaArgs.Number(lua, 1, "frexp"));
        lua.PushNumber(m);
        lua.PushInteger(e);
        return 2;
    }

    /// <summary>C's frexp: x = m * 2^e with 0.5 &lt;= |m| &lt; 1; zero, infinities and NaN give (x, 0).</summary>
    internal static (double Mantissa, int Exponent) SplitExponent(double x)
    {
        if (x == 0 || !double.IsFinite(x))
            return (x, 0);
        var bits = BitConverter.DoubleToInt64Bits(x);
        var biased = (int)((bits >> 52) & 0x7FF);
        var shift = 0;
        if (biased == 0)
        {
            // Subnormal: scale into the normal range first (2^54 is exact).
            bits = BitConverter.DoubleToInt64Bits(x * 18014398509481984.0);
            biased = (int)((bits >> 52) & 0x7FF);
            shift = 54;
        }
        var mantissa = BitConverter.Int64BitsToDouble((bits & ~(0x7FFL << 52)) | (1022L << 52));
        return (mantissa, biased - 1022 - shift);
    }
}
