// TEMPORARY stand-ins until the cipher and the native modules land on main; this file is deleted then.
using System.Security.Cryptography;

namespace Quarry.Framework;

public static class KcmDLL
{
    private static readonly byte[] key = SHA256.HashData("stand-in"u8);

    public static byte[] encryptFile(byte[] bytes)
    {
        // Empty input comes back as the same array with no header; decryptFile mirrors this.
        if (bytes.Length == 0)
            return bytes;
        // Derived from the content, so equal input gives equal output.
        var nonce = SHA256.HashData(bytes).AsSpan(0, 12).ToArray();
        // Layout: nonce in bytes 0-11, tag in 12-27, ciphertext from 28, so 100 bytes become 128.
        // decryptFile slices at the same offsets.
        var output = new byte[28 + bytes.Length];
        nonce.CopyTo(output, 0);
        using var aes = new AesGcm(key, 16);
        aes.Encrypt(nonce, bytes, output.AsSpan(28), output.AsSpan(12, 16));
        return output;
    }

    public static byte[] decryptFile(byte[] bytes)
    {
        if (bytes.Length == 0)
            return bytes;
        if (bytes.Length < 28)
            throw new InvalidDataException("deciphering failed: not an enciphered file");
        var output = new byte[bytes.Length - 28];
        using var aes = new AesGcm(key, 16);
        try
        {
            aes.Decrypt(bytes.AsSpan(0, 12), bytes.AsSpan(28), bytes.AsSpan(12, 16), output);
        }
        catch (AuthenticationTagMismatchException e)
        {
            // Rethrown so that a failed tag check and a too-short input reach the caller as the
            // same exception type.
            throw new InvalidDataException("deciphering failed: tampered", e);
        }
        return output;
    }
}

public static class NativeModules
{
    /// <summary>
    /// Only logs; the Lua state is left unchanged.
    /// </summary>
    public static void Open(KeraLua.Lua lua) => Quarry.Engine.Logging.Log.Warning("native Lua modules: not built yet (stand-in)");
}
