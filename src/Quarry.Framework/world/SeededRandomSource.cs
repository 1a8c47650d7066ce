using System.Security.Cryptography;

namespace Quarry.Framework;

/// <summary>An MT19937 generator of its own (the one behind "mt_random"), seeded at creation.</summary>
[LuaExport]
public sealed class SeededRandomSource : IRandomSource
{
    private readonly uint[] state = new uint[MersenneTwister.N + 1];

    /// <summary>A generator that gives the same draws for the same <paramref name="seed"/>.</summary>
    public SeededRandomSource(uint seed) => MersenneTwister.Seed(state, seed);

    /// <summary>A generator seeded from the operating system, for play where no seed is asked for.</summary>
    public static SeededRandomSource Unseeded() => new((uint)RandomNumberGenerator.GetInt32(int.MaxValue));

    /// <inheritdoc />
    public int Next(int low, int high)
    {
        if (low > high)
            throw new ArgumentOutOfRangeException(nameof(high), $"The range {low}..{high} is empty.");
        return (int)MersenneTwister.Range(state, low, high);
    }

    /// <inheritdoc />
    public float NextFloat(float low, float high) => (float)(low + (high - low) * MersenneTwister.NextDouble(state));
}
