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

    private const string Builder = """
        local raw, state = ...
        local seed, random, genrand_int32 = raw.seed, raw.random, raw.genrand_int32
        return {
          seed = function(...) return seed(state, ...) end,
          random = function(...) return random(state, ...) end,
          genrand_int32 = function() return genrand_int32(state) end,
        }
        """;

    /// <summary>Pushes the module table.</summary>
    public static void Open(Lua lua)
    {
        ModuleChunk.PushFunctions(lua, ("seed", seed), ("random", random), ("genrand_int32", raw));
        var state = lua.NewUserData(StateBytes);
        MersenneTwister.Seed(new Span<uint>((void*)state, MersenneTwister.N + 1), 5489);
        ModuleChunk.Run(lua, Builder, "mt_random", 2, 1);
    }

    private static Span<uint> State(Lua lua)
    {
        var p = lua.Type(1) == LuaType.UserData ? lua.ToUserData(1) : IntPtr.Zero;
        if (p == IntPtr.Zero)
            throw new NativeModuleException("mt_random: missing generator state");
        return new Span<uint>((void*)p, MersenneTwister.N + 1);
    }

    private static int Seed(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        MersenneTwister.Seed(State(lua), (uint)LuaArgs.Integer(lua, 2, "seed"));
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
            case 1:
                lua.PushNumber(MersenneTwister.NextDouble(mt));
                return 1;
            case 2:
                low = 1;
                high = LuaArgs.Integer(lua, 2, "random");
                break;
            case 3:
                low = LuaArgs.Integer(lua, 2, "random");
                high = LuaArgs.Integer(lua, 3, "random");
                break;
            default:
                throw new NativeModuleException("wrong number of arguments");
        }
        if (low > high)
            throw LuaArgs.Bad(lua.GetTop() - 1, "random", "interval is empty");
        lua.PushInteger(MersenneTwister.Range(mt, low, high));
        return 1;
    }
}
