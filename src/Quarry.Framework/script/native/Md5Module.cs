using System.Security.Cryptography;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "md5" module: <c>sum(s)</c> gives the 16 raw digest bytes, <c>sumhexa(s)</c> 32 lower-case hex digits,
/// <c>exor(a, b)</c> the byte-wise exclusive or of two strings of one length, and <c>crypt(message, key
/// [, seed])</c> / <c>decrypt(cipher, key)</c> the module's MD5 cipher in cipher-feedback mode. A cipher
/// text starts with the seed's length and the seed (at most 16 bytes; by default the current time).
/// </summary>
internal static class Md5Module
{
    private const int BlockSize = 16;
    private const int MaxKey = 256;

    private static readonly LuaFunction sum = LuaSafe.Wrap(s => Push(s, "sum", false));
    private static readonly LuaFunction sumhexa = LuaSafe.Wrap(s => Push(s, "sumhexa", true));
    private static readonly LuaFunction exor = LuaSafe.Wrap(Exor);
    private static readonly LuaFunction crypt = LuaSafe.Wrap(Crypt);
    private static readonly LuaFunction decrypt = LuaSafe.Wrap(Decrypt);

    /// <summary>Pushes the module table.</summary>
    public static void Open(Lua lua)
    {
        ModuleChunk.PushFunctions(lua, ("sum", sum), ("sumhexa", sumhexa), ("exor", exor), ("crypt", crypt), ("decrypt", decrypt));
        lua.PushString("MD5 1.2");
        lua.SetField(-2, "_VERSION");
    }

    private static int Push(IntPtr state, string name, bool hex)
    {
        var lua = Lua.FromIntPtr(state);
        var digest = MD5.HashData(LuaArgs.Bytes(lua, 1, name));
        if (hex)
            lua.PushString(Convert.ToHexStringLower(digest));
        else
            lua.PushBuffer(digest);
        return 1;
    }

    private static int Exor(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var a = LuaArgs.Bytes(lua, 1, "exor");
        var b = LuaArgs.Bytes(lua, 2, "exor");
        if (a.Length != b.Length)
            throw LuaArgs.Bad(2, "exor", "lengths must be equal");
        var result = new byte[a.Length];
        for (var i = 0; i < a.Length; i++)
            result[i] = (byte)(a[i] ^ b[i]);
        lua.PushBuffer(result);
        return 1;
    }

    private static int Crypt(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var message = LuaArgs.Bytes(lua, 1, "crypt");
        byte[] seed;
        if (lua.Type(3) != LuaType.None)
            seed = LuaArgs.Bytes(lua, 3, "crypt");
        else if (lua.GetTop() < 2)
            // The C module puts its default seed in the key's place when the key is missing too.
            throw LuaArgs.TypeError(lua, 3, "crypt", "string");
        else
            seed = BitConverter.GetBytes(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        if (seed.Length > BlockSize)
            throw new NativeModuleException($"seed too long (> {BlockSize})");
        var block = Block(lua, seed);
        var output = new byte[1 + seed.Length + message.Length];
        output[0] = (byte)seed.Length;
        seed.CopyTo(output, 1);
        Stream(block, message, output.AsSpan(1 + seed.Length), decrypting: false);
        lua.PushBuffer(output);
        return 1;
    }

    private static int Decrypt(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var cipher = LuaArgs.Bytes(lua, 1, "decrypt");
        if (cipher.Length == 0 || cipher[0] >= cipher.Length || cipher[0] > BlockSize)
            throw LuaArgs.Bad(1, "decrypt", "invalid cyphered string");
        var seedLength = cipher[0];
        var block = Block(lua, cipher.AsSpan(1, seedLength));
        var output = new byte[cipher.Length - 1 - seedLength];
        Stream(block, cipher.AsSpan(1 + seedLength), output, decrypting: true);
        lua.PushBuffer(output);
        return 1;
    }

    /// <summary>The hashed block: the seed padded with zeros to 16 bytes, then the key.</summary>
    private static byte[] Block(Lua lua, ReadOnlySpan<byte> seed)
    {
        var key = LuaArgs.Bytes(lua, 2, "crypt");
        if (key.Length > MaxKey)
            throw new NativeModuleException($"key too long (> {MaxKey})");
        var block = new byte[BlockSize + key.Length];
        seed.CopyTo(block);
        key.CopyTo(block, BlockSize);
        return block;
    }

    // Cipher feedback: each 16-byte piece is XORed with the MD5 of the block, and the cipher text of the
    // piece replaces the start of the block for the next one.
    private static void Stream(byte[] block, ReadOnlySpan<byte> input, Span<byte> output, bool decrypting)
    {
        Span<byte> code = stackalloc byte[BlockSize];
        for (var at = 0; at < input.Length; at += BlockSize)
        {
            MD5.HashData(block, code);
            var n = Math.Min(BlockSize, input.Length - at);
            for (var i = 0; i < n; i++)
                output[at + i] = (byte)(code[i] ^ input[at + i]);
            (decrypting ? input.Slice(at, n) : output.Slice(at, n)).CopyTo(block);
        }
    }
}
