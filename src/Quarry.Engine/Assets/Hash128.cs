using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Quarry.Engine;

/// <summary>
/// A 128-bit hash as four 32-bit words. Its text form is 32 lower-case hexadecimal digits, the four words
/// in order, each big-endian; the all-zero hash is invalid (the manifest's answer for an unknown bundle).
/// </summary>
public readonly record struct Hash128(uint U0, uint U1, uint U2, uint U3)
{
    /// <summary>False for the all-zero hash.</summary>
    public bool IsValid => (U0 | U1 | U2 | U3) != 0;

    /// <summary>The content hash of <paramref name="bytes"/>: the first 128 bits of their SHA-256.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, digest);
        return FromBytes(digest);
    }

    /// <summary>The hash whose text form is <paramref name="bytes"/>' first 16 bytes in hexadecimal.</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes) => new(
        BinaryPrimitives.ReadUInt32BigEndian(bytes),
        BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]),
        BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]),
        BinaryPrimitives.ReadUInt32BigEndian(bytes[12..]));

    /// <summary>Parses the 32-digit text form; anything else gives the invalid hash.</summary>
    public static Hash128 Parse(string? text)
    {
        if (text is null || text.Length != 32)
            return default;
        Span<uint> words = stackalloc uint[4];
        for (var i = 0; i < 4; i++)
        {
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out words[i]))
                return default;
        }
        return new Hash128(words[0], words[1], words[2], words[3]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{U0:x8}{U1:x8}{U2:x8}{U3:x8}");
}
