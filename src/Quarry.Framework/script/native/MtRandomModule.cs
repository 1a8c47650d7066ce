using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "mt_random" module: a Mersenne Twister (MT19937) generator, seeded with 5489 until
/// <c>seed(n)</c> is called (n's low 32 bits). <c>random()</c> gives a float in [0, 1),
/// <c>random(m)</c> an integer in [1, m], <c>random(m, n)</c> one in [m, n], as math.random does;
/// <c>genrand_int32()</c> gives the generator's raw next 32-bit value (0 to 4294967295).
/// </summary>
internal static unsafe class MtRandomModule
{
    private const int StateBytes = (MersenneTwister.N + 1) * sizeof(uint);

    private static readonly LuaFunction seed = LuaSafe.Wrap(Seed);
    private static readonly LuaFunction random = LuaSafe.Wrap(Random);
    private static readonly LuaFunction raw = LuaSafe.Wrap(Raw);

    /// <summary>Pushes the module table: its functions are closures over one generator state.</summary>
    public static void Open(Lua lua)
    {
        var state = lua.NewUserData(StateBytes);
        MersenneTwister.Seed(new Span<uint>((void*)state, MersenneTwister.N + 1), 5489);
        lua.CreateTable(0, 3);
        foreach (var (name, function) in new[] { ("seed", seed), ("random", random), ("genrand_int32", raw) })
        {
            lua.PushCopy(-2);
            LuaSafe.PushClosure(lua, function, 1);
            lua.SetField(-2, name);
        }
        lua.Remove(-2);
    }

    private static Span<uint> State(Lua lua)
    {
        var p = lua.ToUserData(Lua.UpValueIndex(1));
        if (p == IntPtr.Zero)
            throw new NativeModuleException("mt_random: missing generator state");
        return new Span<uint>((void*)p, MersenneTwister.N + 1);
    }

    private static int Seed(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        MersenneTwister.Seed(State(lua), (uint)LuaArgs.Integer(lua, 1, "seed"));
        return 0;
    }

    private static int Raw(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushInteger(MersenneTwister.Next(State(lua)));
        return 1;
    }

    private static int Random(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var mt = State(lua);
        long low, high;
        switch (lua.GetTop())
        {
            case 0:
                lua.PushNumber(MersenneTwister.NextDouble(mt));
                return 1;
            case 1:
                low = 1;
                high = LuaArgs.Integer(lua, 1, "random");
                break;
            case 2:
                low = LuaArgs.Integer(lua, 1, "random");
                high = LuaArgs.Integer(lua, 2, "random");
                break;
            default:
                throw new NativeModuleException("wrong number of arguments");
        }
        if (low > high)
            throw LuaArgs.Bad(lua.GetTop(), "random", "interval is empty");
        lua.PushInteger(MersenneTwister.Range(mt, low, high));
        return 1;
    }
}
