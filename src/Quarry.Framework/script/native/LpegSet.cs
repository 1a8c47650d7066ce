/*
 * Keeps a set of byte values as a 256-bit mask, so membership is one bit test and union is four
 * ORs. Add changes the set in place, while Union and the factories return a new one.
 */
namespace Quarry.Framework;

/// <summary>A set of bytes, as four 64-bit words.</summary>
internal sealed class LpegSet
{
    public readonly ulong[] Words = new ulong[4];

    public static LpegSet Of(byte b)
    {
        var s = new LpegSet();
        s.Add(b);
        return s;
    }

    public static LpegSet Full()
    {
        var s = new LpegSet();
        Array.Fill(s.Words, ulong.MaxValue);
        return s;
    }

    /// <summary>
    /// Needs b in 0 to 255; 65, for instance, is bit 1 of word 1.
    /// </summary>
    public void Add(int b) => Words[b >> 6] |= 1UL << (b & 63);

    public bool Contains(int b) => (Words[b >> 6] & (1UL << (b & 63))) != 0;

    public LpegSet Union(LpegSet other)
    {
        var s = new LpegSet();
        for (var i = 0; i < 4; i++)
            s.Words[i] = Words[i] | other.Words[i];
        return s;
    }

    public bool IsFull => Words[0] == ulong.MaxValue && Words[1] == ulong.MaxValue && Words[2] == ulong.MaxValue && Words[3] == ulong.MaxValue;

    /// <summary>The only byte of a one-byte set, or -1.</summary>
    public int Single()
    {
        var found = -1;
        for (var i = 0; i < 4; i++)
        {
            var w = Words[i];
            if (w == 0)
                continue;
            // Clearing the lowest set bit leaves something only when the word has two or more.
            if ((w & (w - 1)) != 0 || found >= 0)
                return -1;
            found = i * 64 + System.Numerics.BitOperations.TrailingZeroCount(w);
        }
        return found;
    }
}
