using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// Opens the native Lua modules the game scripts rely on, all implemented in managed code: cjson,
/// cjson.safe, socket.core, mime.core, socket, mime and re (as preloads), pb, protobuf_c (not available in this
/// build), lpeg, bit, struct, crypt, md5, utf8 and mt_random. Each is registered where the Lua 5.1 build of that
/// module puts itself: package.loaded, plus the global that bit, struct, crypt, md5, utf8 and lpeg set.
/// </summary>
public static class NativeModules
{
    /// <summary>Registry key of the flag that marks the socket library as open.</summary>
    public const string SocketOpenKey = "Quarry.socket.open";

    private const string MtRandomChunk = "package.loaded[\"mt_random\"] = ForTempGlobalSet; ForTempGlobalSet = nil";

    /// <summary>
    /// Opens every module on <paramref name="lua"/>, in the order the runtime has always used.
    /// <paramref name="afterModules"/> runs once the modules are open and before the stack is emptied: the
    /// binding passes its step that switches the index-error flag off there. Safe to call from a managed
    /// function that Lua called: every step that could raise a Lua error runs protected.
    /// </summary>
    /// <exception cref="InvalidOperationException">A step failed inside Lua (the message says which).</exception>
    public static void Open(Lua lua, Action<Lua>? afterModules = null)
    {
        ArgumentNullException.ThrowIfNull(lua);
        var top = lua.GetTop();
        try
        {
            LuaArgs.CheckStack(lua, 24);

            // 1. The JSON modules.
            CJsonModule.Open(lua, safe: false);
            Register(lua, null, "cjson");
            lua.Pop(1);
            CJsonModule.Open(lua, safe: true);
            Register(lua, null, "cjson.safe");
            lua.Pop(1);

            // 2. The socket library: marked open, its parts loaded on first require.
            lua.PushBoolean(true);
            lua.SetField((int)LuaRegistry.Index, SocketOpenKey);
            Preload(lua, "socket.core", SocketModules.OpenSocketCore);
            Preload(lua, "mime.core", SocketModules.OpenMimeCore);
            Preload(lua, "socket", SocketModules.OpenSocket);
            Preload(lua, "mime", SocketModules.OpenMime);
            ReModule.Preload(lua);

            // 3. The modules opened directly; each leaves its table on the stack, as their open functions do.
            PbModule.Open(lua);
            Register(lua, null, "pb");
            UnavailableModule.Open(lua, "protobuf_c");
            Register(lua, null, "protobuf_c", "protobuf.c");
            LpegModule.Open(lua);
            Register(lua, "lpeg", "lpeg");
            BitModule.Open(lua);
            Register(lua, "bit", "bit");
            StructModule.Open(lua);
            Register(lua, "struct", "struct");
            CryptModule.Open(lua);
            Register(lua, "crypt", "crypt");
            Md5Module.Open(lua);
            Register(lua, "md5", "md5");
            Utf8Module.Open(lua);
            Register(lua, "utf8", "utf8");
            MtRandomModule.Open(lua);

            // 4. mt_random goes into package.loaded through a temporary global, leaving no global behind.
            lua.PushGlobalTable();
            lua.PushString("ForTempGlobalSet");
            lua.PushCopy(-3);
            lua.RawSet(-3);
            lua.Pop(1);
            ModuleChunk.Run(lua, MtRandomChunk, "NativeModules", 0, 0);

            // 5. Left to the binding.
            afterModules?.Invoke(lua);
        }
        finally
        {
            // 6. The stack is emptied of everything opening left on it.
            lua.SetTop(top);
        }
    }

    /// <summary>Whether <see cref="Open"/> has marked the socket library open on this state.</summary>
    public static bool IsSocketOpen(Lua lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.GetField(LuaRegistry.Index, SocketOpenKey);
        var open = lua.ToBoolean(-1);
        lua.Pop(1);
        return open;
    }

    // Raw sets: a script's strict-globals metatable must not turn registration into a Lua error.
    private static void Register(Lua lua, string? global, params string[] loadedNames)
    {
        var module = lua.GetTop();
        PackageTable(lua, "_LOADED");
        foreach (var name in loadedNames)
        {
            lua.PushString(name);
            lua.PushCopy(module);
            lua.RawSet(-3);
        }
        lua.Pop(1);
        if (global is null)
            return;
        lua.PushGlobalTable();
        lua.PushString(global);
        lua.PushCopy(module);
        lua.RawSet(-3);
        lua.Pop(1);
    }

    private static void PackageTable(Lua lua, string key)
    {
        if (lua.GetField(LuaRegistry.Index, key) != LuaType.Table)
        {
            lua.Pop(1);
            throw new InvalidOperationException("native modules need the package library, which is not open on this state");
        }
    }

    private static void Preload(Lua lua, string name, LuaFunction open)
    {
        PackageTable(lua, "_PRELOAD");
        lua.PushString(name);
        LuaSafe.PushFunction(lua, open);
        lua.RawSet(-3);
        lua.Pop(1);
    }
}
