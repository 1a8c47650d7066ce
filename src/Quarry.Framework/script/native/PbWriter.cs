/*
 * Builds protocol-buffers wire data by appending to one array that grows on demand. Each write
 * reserves room at the end, fills it and then advances Length. For a part whose size is not known
 * yet, BeginLength notes the position and EndLength inserts the length there; nested parts must be
 * ended innermost first.
 */
using System.Buffers.Binary;

namespace Quarry.Framework;

/// <summary>A growable buffer for protocol-buffers wire data.</summary>
internal sealed class PbWriter
{
    private byte[] buffer = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    /// <summary>
    /// Returns the free space without advancing Length; the caller does that. Growth replaces the
    /// array, so spans taken earlier go stale.
    /// </summary>
    private Span<byte> Reserve(int n)
    {
        if (Length + n > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        return buffer.AsSpan(Length, n);
    }

    public void Varint(ulong value)
    {
        // A 64-bit value needs at most ten groups of seven bits.
        var span = Reserve(10);
        var i = 0;
        while (value >= 0x80)
        {
            // Low seven bits first, with the top bit meaning "more follows": 300 becomes AC 02.
            span[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[i++] = (byte)value;
        Length += i;
    }

    public void Tag(int number, int wireType) => Varint(((ulong)(uint)number << 3) | (uint)wireType);

    public void Fixed32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);
        Length += 4;
    }

    public void Fixed64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);
        Length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        bytes.CopyTo(Reserve(bytes.Length));
        Length += bytes.Length;
    }

    /// <summary>Starts a length-delimited part; <see cref="EndLength"/> moves its body after the length.</summary>
    public int BeginLength() => Length;

    public void EndLength(int start)
    {
        var body = Length - start;
        Span<byte> prefix = stackalloc byte[10];
        var n = 0;
        var v = (ulong)body;
        while (v >= 0x80)
        {
            prefix[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        prefix[n++] = (byte)v;
        // Must precede the copies below, as it may replace the array.
        Reserve(n);
        buffer.AsSpan(start, body).CopyTo(buffer.AsSpan(start + n));
        prefix[..n].CopyTo(buffer.AsSpan(start));
        Length += n;
    }

    public byte[] ToArray() => Written.ToArray();
}
