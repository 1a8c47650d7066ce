namespace Quarry.Framework;

/// <summary>MT19937 over caller-owned state (624 words and an index), so the state can live in Lua memory.</summary>
internal static class MersenneTwister
{
    public const int N = 624;
    private const int M = 397;

    /// <summary>Seeds <paramref name="mt"/>; the index slot (mt[N]) is set so the next draw regenerates.</summary>
    public static void Seed(Span<uint> mt, uint seed)
    {
        mt[0] = seed;
        for (var i = 1; i < N; i++)
            mt[i] = 1812433253u * (mt[i - 1] ^ (mt[i - 1] >> 30)) + (uint)i;
        mt[N] = N;
    }

    public static uint Next(Span<uint> mt)
    {
        if (mt[N] >= N)
        {
            for (var k = 0; k < N; k++)
            {
                var y = (mt[k] & 0x80000000u) | (mt[(k + 1) % N] & 0x7fffffffu);
                mt[k] = mt[(k + M) % N] ^ (y >> 1) ^ ((y & 1u) != 0 ? 0x9908b0dfu : 0u);
            }
            mt[N] = 0;
        }
        var v = mt[(int)mt[N]++];
        v ^= v >> 11;
        v ^= (v << 7) & 0x9d2c5680u;
        v ^= (v << 15) & 0xefc60000u;
        v ^= v >> 18;
        return v;
    }

    /// <summary>A double in [0, 1) with 53 random bits.</summary>
    public static double NextDouble(Span<uint> mt)
    {
        var a = Next(mt) >> 5;
        var b = Next(mt) >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }

    /// <summary>An integer in [low, high] (low &lt;= high).</summary>
    public static long Range(Span<uint> mt, long low, long high)
    {
        var span = (ulong)(high - low);
        if (span < uint.MaxValue)
            return low + (long)(((ulong)Next(mt) * (span + 1)) >> 32);
        var wide = ((ulong)Next(mt) << 32) | Next(mt);
        return span == ulong.MaxValue ? (long)wide : low + (long)(wide % (span + 1));
    }
}
