using System.Text;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The commonly used parts of "socket.core" (gettime: seconds since 1970 as a float; sleep(seconds)) and
/// "mime.core" (b64 and unb64 with LuaSocket's chunking: b64(C [, D]) encodes C..D up to a whole number
/// of 3-byte groups and returns the rest second; with D absent everything is encoded, with padding).
/// Network sockets are not provided: the framework's own connection classes carry the game's traffic.
/// </summary>
internal static class SocketModules
{
    private static readonly LuaFunction gettime = LuaSafe.Wrap(GetTime);
    private static readonly LuaFunction sleep = LuaSafe.Wrap(Sleep);
    private static readonly LuaFunction b64 = LuaSafe.Wrap(B64);
    private static readonly LuaFunction unb64 = LuaSafe.Wrap(UnB64);

    /// <summary>Open function of "socket.core" (a package.preload loader).</summary>
    public static readonly LuaFunction OpenSocketCore = LuaSafe.Wrap(state =>
    {
        var lua = Lua.FromIntPtr(state);
        ModuleChunk.PushFunctions(lua, ("gettime", gettime), ("sleep", sleep));
        lua.PushString("LuaSocket 3.0 (Quarry: gettime, sleep)");
        lua.SetField(-2, "_VERSION");
        return 1;
    });

    /// <summary>Open function of "mime.core" (a package.preload loader).</summary>
    public static readonly LuaFunction OpenMimeCore = LuaSafe.Wrap(state =>
    {
        var lua = Lua.FromIntPtr(state);
        ModuleChunk.PushFunctions(lua, ("b64", b64), ("unb64", unb64));
        lua.PushString("MIME 1.0.3 (Quarry: b64, unb64)");
        lua.SetField(-2, "_VERSION");
        return 1;
    });

    private static int GetTime(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushNumber((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        return 1;
    }

    private static int Sleep(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var seconds = LuaArgs.Number(lua, 1, "sleep");
        if (seconds > 0 && !double.IsNaN(seconds))
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, int.MaxValue / 1000.0)));
        return 0;
    }

    private static int B64(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (lua.IsNoneOrNil(1))
        {
            lua.PushNil();
            lua.PushNil();
            return 2;
        }
        var atom = Concat(LuaArgs.Bytes(lua, 1, "b64"), lua.IsNoneOrNil(2) ? null : LuaArgs.Bytes(lua, 2, "b64"), out var final);
        var whole = final ? atom.Length : atom.Length - atom.Length % 3;
        lua.PushString(Convert.ToBase64String(atom, 0, whole));
        PushRest(lua, atom, whole, final);
        return 2;
    }

    private static int UnB64(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (lua.IsNoneOrNil(1))
        {
            lua.PushNil();
            lua.PushNil();
            return 2;
        }
        var raw = Concat(LuaArgs.Bytes(lua, 1, "unb64"), lua.IsNoneOrNil(2) ? null : LuaArgs.Bytes(lua, 2, "unb64"), out var final);
        // Characters outside the alphabet are skipped, as LuaSocket does.
        var text = new StringBuilder(raw.Length);
        foreach (var b in raw)
            if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'+' or (byte)'/' or (byte)'=')
                text.Append((char)b);
        var whole = text.Length - text.Length % 4;
        var decodable = final ? text.ToString() : text.ToString(0, whole);
        if (final && decodable.Length % 4 != 0)
            decodable = decodable.TrimEnd('=').PadRight((decodable.TrimEnd('=').Length + 3) / 4 * 4, '=');
        try
        {
            lua.PushBuffer(Convert.FromBase64String(decodable));
        }
        catch (FormatException)
        {
            lua.PushNil();
        }
        if (final)
            lua.PushNil();
        else
            lua.PushString(text.ToString(whole, text.Length - whole));
        return 2;
    }

    private static byte[] Concat(byte[] first, byte[]? second, out bool final)
    {
        final = second is null;
        return second is null ? first : [.. first, .. second];
    }

    private static void PushRest(Lua lua, byte[] atom, int used, bool final)
    {
        if (final)
            lua.PushNil();
        else
            lua.PushBuffer(atom[used..]);
    }
}
