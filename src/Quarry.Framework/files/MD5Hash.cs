using System.Security.Cryptography;
using System.Text;

namespace Quarry.Framework;

/// <summary>MD5 digests as 32 lower-case hexadecimal digits.</summary>
public static class MD5Hash
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="input"/>.</summary>
    public static string Get(string input) => Get(Encoding.UTF8.GetBytes(input));

    /// <summary>MD5 of <paramref name="bytes"/>.</summary>
    public static string Get(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>MD5 of a whole file read into memory; a missing file throws.</summary>
    public static string GetFileHash(string filePath) => Get(File.ReadAllBytes(filePath));

    /// <summary>Whether <c>Get(input)</c> equals <paramref name="hash"/>, ignoring letter case.</summary>
    public static bool Verify(string input, string hash) => string.Equals(Get(input), hash, StringComparison.OrdinalIgnoreCase);

    /// <summary>MD5 of a file, streamed; throws when it cannot be read.</summary>
    internal static string HashFileStreamed(string filePath)
    {
        // PERF: one sequential pass with a large unbuffered read keeps pace with coreutils' md5sum.
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[1 << 20];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            md5.AppendData(buffer, 0, read);
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }
}
