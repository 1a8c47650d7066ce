/*
 * Holds a 128-bit hash as an immutable value and converts it between raw bytes, four words and
 * hexadecimal text. Compute runs MD5 and passes the digest to FromBytes; Parse wraps TryParse and
 * throws where that returns false. ToString writes what TryParse reads, so a hash survives the
 * round trip.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Quarry.Engine;

/// <summary>A 128-bit hash as four 32-bit words; all zero is the invalid hash. Text form: 32 lower-case hex digits.</summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public Hash128(uint u0, uint u1, uint u2, uint u3)
    {
        U0 = u0;
        U1 = u1;
        U2 = u2;
        U3 = u3;
    }

    public uint U0 { get; }

    public uint U1 { get; }

    public uint U2 { get; }

    public uint U3 { get; }

    public bool IsValid => (U0 | U1 | U2 | U3) != 0;

    /// <summary>The MD5 of <paramref name="data"/> as a hash.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        return FromBytes(digest);
    }

    /// <summary>
    /// Big-endian reads keep the text in byte order: bytes 01 23 45 67 become the word 0x01234567
    /// and print as "01234567". Fewer than 16 bytes throw; bytes past the sixteenth are ignored.
    /// </summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes) => new(
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes),
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]),
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]),
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[12..]));

    /// <summary>Reads the 32-digit text form; false for anything else.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32)
            return false;
        // Words collect here so that a failure in a later group still leaves the result at
        // default.
        var words = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            // Upper-case digits pass too, but this style refuses signs, spaces and a "0x" prefix.
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out words[i]))
                return false;
        }

        hash = new Hash128(words[0], words[1], words[2], words[3]);
        return true;
    }

    public static Hash128 Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException("'" + text + "' is not a 32-digit hexadecimal hash.");

    /// <summary>
    /// Padding each word to eight digits keeps the length at 32: 0x1f prints as "0000001f".
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{U0:x8}{U1:x8}{U2:x8}{U3:x8}");

    public bool Equals(Hash128 other) => U0 == other.U0 && U1 == other.U1 && U2 == other.U2 && U3 == other.U3;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(U0, U1, U2, U3);

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);

    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
