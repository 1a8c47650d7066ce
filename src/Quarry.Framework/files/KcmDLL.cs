using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Quarry.Framework;

/// <summary>
/// The content cipher of the build configuration, the enciphered resource texts and every script file.
/// The content pipeline enciphers with the same key, so what it writes this class reads back.
/// </summary>
/// <remarks>
/// AES-256-GCM under a key derived from the 73 key bytes. The nonce is an HMAC of the plain bytes (under a
/// key of its own), so one file always enciphers to the same bytes: rebuilding content does not change every
/// file's hash and force a full hot update. Layout: "QKC1", nonce (12), tag (16), cipher text. A tampered or
/// truncated file fails the tag check and throws instead of yielding garbage. Safe from any thread.
/// </remarks>
public static class KcmDLL
{
    /// <summary>The name the cipher library had; kept for the scripts' and tools' sake.</summary>
    public const string DLL = "kcm";

    /// <summary>Environment variable that replaces the built-in key at run time (146 hex digits).</summary>
    public const string KeyVariable = "QUARRY_CIPHER_KEY";

    /// <summary>Length of <see cref="key"/>.</summary>
    public const int KeyLength = 73;

    /// <summary>Bytes an enciphered file has beyond its plain text.</summary>
    public const int Overhead = HeaderLength + NonceLength + TagLength;

    private const int HeaderLength = 4;
    private const int NonceLength = 12;
    private const int TagLength = 16;
    private static readonly byte[] header = "QKC1"u8.ToArray();

    /// <summary>
    /// The cipher key: the build setting <c>QuarryCipherKey</c>, or <see cref="KeyVariable"/> when set.
    /// Set when the class is first used.
    /// </summary>
    public static byte[] key = LoadKey();

    // Derived keys of the last key seen; replaced as a whole so readers on other threads see one pair.
    private static DerivedKeys? derived;

    /// <summary>Enciphered copy of <paramref name="bytes"/>; an empty array is returned as it is.</summary>
    public static byte[] encryptFile(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
            return bytes;
        var keys = Keys();
        var output = new byte[Overhead + bytes.Length];
        header.CopyTo(output, 0);
        var nonce = output.AsSpan(HeaderLength, NonceLength);
        var tag = output.AsSpan(HeaderLength + NonceLength, TagLength);
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(keys.Nonce, bytes, mac);
        mac[..NonceLength].CopyTo(nonce);
        // AesGcm instances are not thread-safe; one per call keeps every caller independent.
        using var aes = new AesGcm(keys.Cipher, TagLength);
        aes.Encrypt(nonce, bytes, output.AsSpan(Overhead), tag, header);
        return output;
    }

    /// <summary>Deciphered copy of <paramref name="bytes"/>; an empty array is returned as it is.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an intact file enciphered under this key.</exception>
    public static byte[] decryptFile(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
            return bytes;
        if (bytes.Length < Overhead || !bytes.AsSpan(0, HeaderLength).SequenceEqual(header))
            throw new InvalidDataException(
                $"deciphering failed: {bytes.Length} bytes are not an enciphered file (plain, tampered or truncated)");
        var keys = Keys();
        var output = new byte[bytes.Length - Overhead];
        using var aes = new AesGcm(keys.Cipher, TagLength);
        try
        {
            aes.Decrypt(bytes.AsSpan(HeaderLength, NonceLength), bytes.AsSpan(Overhead),
                bytes.AsSpan(HeaderLength + NonceLength, TagLength), output, header);
        }
        catch (AuthenticationTagMismatchException e)
        {
            throw new InvalidDataException(
                "deciphering failed: the file was tampered with or truncated, or enciphered under another key", e);
        }
        return output;
    }

    private static DerivedKeys Keys()
    {
        var current = key;
        if (current is null || current.Length != KeyLength)
            throw new InvalidOperationException($"KcmDLL.key must be {KeyLength} bytes");
        var d = derived;
        if (d is not null && d.Source.AsSpan().SequenceEqual(current))
            return d;
        var source = current.ToArray();
        d = new DerivedKeys(source,
            HKDF.DeriveKey(HashAlgorithmName.SHA256, source, 32, info: Encoding.ASCII.GetBytes("quarry content cipher")),
            HKDF.DeriveKey(HashAlgorithmName.SHA256, source, 32, info: Encoding.ASCII.GetBytes("quarry content nonce")));
        derived = d;
        return d;
    }

    private static byte[] LoadKey()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(KeyVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return ParseKey(fromEnvironment.Trim(), "the environment variable " + KeyVariable);
        var built = typeof(KcmDLL).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "QuarryCipherKey")?.Value;
        if (string.IsNullOrEmpty(built))
            throw new InvalidOperationException("the build setting QuarryCipherKey is missing from Quarry.Framework");
        return ParseKey(built, "the build setting QuarryCipherKey");
    }

    /// <summary>Parses a key written as 146 hexadecimal digits; the error never repeats the value.</summary>
    public static byte[] ParseKey(string hex, string source)
    {
        byte[] parsed;
        try
        {
            parsed = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"{source} is not hexadecimal");
        }
        if (parsed.Length != KeyLength)
            throw new InvalidOperationException($"{source} holds {parsed.Length} bytes; the cipher key has {KeyLength}");
        return parsed;
    }

    private sealed record DerivedKeys(byte[] Source, byte[] Cipher, byte[] Nonce);
}
