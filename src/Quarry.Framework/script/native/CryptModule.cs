/*
 * Gives Lua scripts base64, hex, digest and HMAC functions as a table of native functions. A
 * script call enters through a wrapped delegate in a static field, which runs Text, Hash, Hmac or
 * one of the two decoders. These read the arguments from the Lua stack, let the .NET routine
 * compute the result and push it.
 */
using System.Security.Cryptography;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "crypt" module. Digests and HMACs give raw bytes (use <c>crypt.hexencode</c> for hex):
/// base64encode(s), base64decode(s), hexencode(s), hexdecode(s), md5(s), sha1(s), sha256(s),
/// hmac_md5(key, s), hmac_sha1(key, s), hmac_sha256(key, s).
/// </summary>
internal static class CryptModule
{
    /// <summary>
    /// These delegates sit in static fields because Lua holds just a native pointer to them: an
    /// unreachable delegate could be collected while scripts can still call it.
    /// </summary>
    private static readonly LuaFunction base64encode = LuaSafe.Wrap(s => Text(s, "base64encode", Convert.ToBase64String));
    private static readonly LuaFunction base64decode = LuaSafe.Wrap(Base64Decode);
    private static readonly LuaFunction hexencode = LuaSafe.Wrap(s => Text(s, "hexencode", Convert.ToHexStringLower));
    private static readonly LuaFunction hexdecode = LuaSafe.Wrap(HexDecode);
    private static readonly LuaFunction md5 = LuaSafe.Wrap(s => Hash(s, "md5", MD5.HashData));
    private static readonly LuaFunction sha1 = LuaSafe.Wrap(s => Hash(s, "sha1", SHA1.HashData));
    private static readonly LuaFunction sha256 = LuaSafe.Wrap(s => Hash(s, "sha256", SHA256.HashData));
    private static readonly LuaFunction hmacMd5 = LuaSafe.Wrap(s => Hmac(s, "hmac_md5", HMACMD5.HashData));
    private static readonly LuaFunction hmacSha1 = LuaSafe.Wrap(s => Hmac(s, "hmac_sha1", HMACSHA1.HashData));
    private static readonly LuaFunction hmacSha256 = LuaSafe.Wrap(s => Hmac(s, "hmac_sha256", HMACSHA256.HashData));

    /// <summary>Pushes the module table.</summary>
    public static void Open(Lua lua) =>
        ModuleChunk.PushFunctions(lua, ("base64encode", base64encode), ("base64decode", base64decode),
            ("hexencode", hexencode), ("hexdecode", hexdecode), ("md5", md5), ("sha1", sha1),
            ("sha256", sha256), ("hmac_md5", hmacMd5), ("hmac_sha1", hmacSha1), ("hmac_sha256", hmacSha256));

    private static int Text(IntPtr state, string name, Func<byte[], string> op)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushString(op(LuaArgs.Bytes(lua, 1, name)));
        // The returned number tells Lua how many values on top of the stack are results.
        return 1;
    }

    private static int Hash(IntPtr state, string name, Func<byte[], byte[]> op)
    {
        var lua = Lua.FromIntPtr(state);
        // Pushed as bytes, since a digest may hold zeros and sequences that are not valid text.
        lua.PushBuffer(op(LuaArgs.Bytes(lua, 1, name)));
        return 1;
    }

    private static int Hmac(IntPtr state, string name, Func<byte[], byte[], byte[]> op)
    {
        var lua = Lua.FromIntPtr(state);
        // Argument 1 is the key and argument 2 the message, as HashData takes them; both are byte
        // arrays, so swapping them would compile and give another result.
        lua.PushBuffer(op(LuaArgs.Bytes(lua, 1, name), LuaArgs.Bytes(lua, 2, name)));
        return 1;
    }

    private static int Base64Decode(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var text = LuaArgs.String(lua, 1, "base64decode");
        try
        {
            // Padding is required and white space is ignored: "YQ==" gives "a", while "YQ" throws.
            lua.PushBuffer(Convert.FromBase64String(text));
        }
        catch (FormatException)
        {
            throw new NativeModuleException("base64decode: invalid base64 text");
        }
        return 1;
    }

    private static int HexDecode(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var text = LuaArgs.String(lua, 1, "hexdecode");
        try
        {
            // Takes digits of either case, two per byte: "4a4B" gives "JK", while the odd length
            // of "abc" throws.
            lua.PushBuffer(Convert.FromHexString(text));
        }
        catch (FormatException)
        {
            throw new NativeModuleException("hexdecode: invalid hex text");
        }
        return 1;
    }
}
