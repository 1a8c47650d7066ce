namespace Quarry.Framework.Tests.update;

/// <summary>
/// Python's random.Random (MT19937 seeded from an integer) for the few calls the QuickLZ vectors' recipes
/// make, so a vector given only as a recipe, length and MD5 can be made again here.
/// </summary>
public sealed class PythonRandom
{
    private readonly uint[] mt = new uint[624];
    private int index;

    public PythonRandom(uint seed)
    {
        // Python seeds an integer through init_by_array with its 32-bit words.
        Init(19650218u);
        uint i = 1, j = 0;
        for (var k = 624; k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1664525u)) + seed + j;
            i++;
            j = 0;
            if (i >= 624)
            {
                mt[0] = mt[623];
                i = 1;
            }
        }
        for (var k = 623; k > 0; k--)
        {
            mt[i] = (mt[i] ^ ((mt[i - 1] ^ (mt[i - 1] >> 30)) * 1566083941u)) - i;
            i++;
            if (i >= 624)
            {
                mt[0] = mt[623];
                i = 1;
            }
        }
        mt[0] = 0x80000000u;
        index = 624;
    }

    private void Init(uint s)
    {
        mt[0] = s;
        for (uint i = 1; i < 624; i++)
            mt[i] = 1812433253u * (mt[i - 1] ^ (mt[i - 1] >> 30)) + i;
    }

    private uint Next()
    {
        if (index >= 624)
        {
            for (var k = 0; k < 624; k++)
            {
                var y = (mt[k] & 0x80000000u) | (mt[(k + 1) % 624] & 0x7fffffffu);
                mt[k] = mt[(k + 397) % 624] ^ (y >> 1) ^ ((y & 1) != 0 ? 0x9908b0dfu : 0u);
            }
            index = 0;
        }
        var v = mt[index++];
        v ^= v >> 11;
        v ^= (v << 7) & 0x9d2c5680u;
        v ^= (v << 15) & 0xefc60000u;
        v ^= v >> 18;
        return v;
    }

    /// <summary>random.getrandbits(k) for k up to 32.</summary>
    private uint Bits(int k) => Next() >> (32 - k);

    /// <summary>random.randrange(n): rejection sampling over n's bit length.</summary>
    public long Below(long n)
    {
        var k = 64 - long.LeadingZeroCount(n);
        uint r;
        do
            r = Bits((int)k);
        while (r >= n);
        return r;
    }

    public long Range(long start, long stop) => start + Below(stop - start);

    public T Choice<T>(IReadOnlyList<T> items) => items[(int)Below(items.Count)];

    /// <summary>random.random(): 53 random bits.</summary>
    public double Random()
    {
        double a = Next() >> 5, b = Next() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }

    /// <summary>random.randbytes(n): getrandbits(8n) as little-endian bytes.</summary>
    public byte[] Bytes(int n)
    {
        var bytes = new byte[n];
        for (var at = 0; at < n; at += 4)
        {
            var left = n - at;
            var word = left >= 4 ? Next() : Next() >> (32 - 8 * left);
            for (var b = 0; b < Math.Min(4, left); b++)
                bytes[at + b] = (byte)(word >> (8 * b));
        }
        return bytes;
    }
}
