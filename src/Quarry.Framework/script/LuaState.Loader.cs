/*
 * Routes require, loadfile and dofile through the FileReader callback. InstallLoader runs a Lua
 * chunk that replaces the searchers and defines the two global functions on top of SearchModule
 * and LoadFileRaw. Both callbacks get their state from an upvalue, read the bytes and hand them to
 * Compile, but they report failure differently: SearchModule raises an error or returns a reason,
 * whereas LoadFileRaw mostly returns nil and a message. FileReader is looked up at each call, so
 * replacing it affects later loads.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

// The module loader and the file runner: both read through FileReader, never the file system directly.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Keeps searcher 1, which serves package.preload, and clears the rest from the end down. For
    /// loadfile with an env, upvaluejoin points the chunk's _ENV at the env captured by a small
    /// closure, so its globals resolve there. dofile raises at level 2 to blame the caller's line.
    /// </summary>
    private const string LoaderSetup = """
        local searcher, loadraw = ...
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        searchers[2] = searcher
        package.path, package.cpath = "", ""
        function loadfile(name, mode, env)
          local f, err = loadraw(name)
          if f ~= nil and env ~= nil then
            local up = debug.getupvalue(f, 1)
            if up == "_ENV" then debug.upvaluejoin(f, 1, function() return env end, 1) end
          end
          return f, err
        end
        function dofile(name)
          local f, err = loadraw(name)
          if f == nil then error(err, 2) end
          return f()
        end
        """;

    /// <summary>The text a failed <c>require</c> adds for the module path it is given (one line per place tried).</summary>
    public Func<string, string>? NotFoundText { get; set; }

    /// <summary>
    /// The two stubs are pushed in the order in which the chunk unpacks its arguments, searcher
    /// first. The chunk uses the package and debug tables, so those libraries must be open before
    /// this runs.
    /// </summary>
    private void InstallLoader()
    {
        PushCompiled(main, LoaderSetup, "=loader");
        LuaTypeRegistry.PushStub(this, main, new LuaMember("searcher", LuaMemberKind.Method, &SearchModule, -1, true));
        LuaTypeRegistry.PushStub(this, main, new LuaMember("loadfile", LuaMemberKind.Method, &LoadFileRaw, -1, true));
        if (LuaNative.PCall(main, 2, 0, 0) != LUA_OK)
            throw new InvalidOperationException("Lua loader setup failed: " + ToStringRaw(main, -1));
    }

    [DllImport("lua54")]
    private static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>Compiles <paramref name="bytes"/> as chunk <paramref name="chunkName"/>; pushes the function or the message.</summary>
    internal static bool Compile(IntPtr L, byte[] bytes, string chunkName)
    {
        // The native side reads the name as a C string, hence the added terminator. The byte array
        // needs none, since its length is passed.
        var nameBytes = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* b = bytes)
        fixed (byte* n = nameBytes)
            return luaL_loadbufferx(L, b, (nuint)bytes.Length, n, null) == LUA_OK;
    }

    // package.searchers[2]: the module name with "." turned into "/", read through FileReader.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearchModule(IntPtr L)
    {
        try
        {
            var s = FromUpvalue(L);
            var name = LuaConv.CheckString(L, 1) ?? "";
            var path = name.Replace('.', '/');
            byte[]? bytes;
            try
            {
                bytes = s.FileReader?.Invoke(path);
            }
            catch (Exception e)
            {
                // A failed read stops the require with an error, whereas a null result, also given
                // when no FileReader is set, counts as not found.
                throw new LuaScriptException($"error loading module '{name}' from file '{path}':\n\t{e.Message}");
            }
            if (bytes == null)
            {
                lua_settop(L, 0);
                // require puts "\n\t" before each searcher's reason itself.
                var reason = s.NotFoundText?.Invoke(path) ?? "\n\tno file '" + path + "'";
                // Cuts the two leading characters, newline and tab, which would otherwise appear
                // twice in the message.
                LuaNative.PushString(L, reason.StartsWith("\n\t", StringComparison.Ordinal) ? reason[2..] : reason);
                return 1;
            }
            lua_settop(L, 0);
            if (!Compile(L, bytes, "@" + ChunkFileName(path)))
                throw new LuaScriptException($"error loading module '{name}' from file '{path}':\n\t{ToStringRaw(L, -1)}");
            // The stack holds the compiled function and now the path, which require passes to the
            // chunk as its second argument.
            LuaNative.PushString(L, path);
            return 2;
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "require");
        }
    }

    // loadfile(name) with Lua 5.1's results: the chunk, or nil and the message.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFileRaw(IntPtr L)
    {
        try
        {
            var s = FromUpvalue(L);
            // A missing name raises an error, unlike a failed read or compile, which returns nil
            // and a message.
            var name = LuaConv.CheckString(L, 1) ?? throw new LuaArgumentException("bad argument #1 (string expected, got nil)");
            byte[]? bytes;
            try
            {
                // The name is passed on unchanged: dots are not turned into slashes here and no
                // extension is added to the chunk name.
                bytes = s.FileReader?.Invoke(name);
            }
            catch (Exception e)
            {
                lua_settop(L, 0);
                lua_pushnil(L);
                LuaNative.PushString(L, "cannot read " + name + ": " + e.Message);
                return 2;
            }
            lua_settop(L, 0);
            if (bytes == null)
            {
                lua_pushnil(L);
                LuaNative.PushString(L, "cannot open " + name + ": No such file or directory");
                return 2;
            }
            if (!Compile(L, bytes, "@" + name))
            {
                lua_pushnil(L);
                // Compile left its message on the stack, so the nil lands above it; the rotation
                // swaps them into the order nil, message.
                lua_rotate(L, -2, 1);
                return 2;
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "loadfile");
        }
    }

    /// <summary>The chunk name of a module path: the path with ".lua" unless it has an extension already.</summary>
    internal static string ChunkFileName(string path) =>
        path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) || Path.GetExtension(path).Length > 0 && !path.EndsWith('/') ? path : path + ".lua";
}
