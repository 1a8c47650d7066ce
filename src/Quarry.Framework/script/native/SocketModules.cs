using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The parts of LuaSocket that game scripts use without a network: "socket.core" and "socket" (the same
/// table, as LuaSocket's "socket" extends its core) with gettime (seconds since 1970 as a float), sleep,
/// skip and the exception helpers newtry, try and protect; "mime.core" (see <see cref="MimeCore"/>) and
/// "mime", which adds the filter factories normalize, encode, decode, wrap and stuff. Network sockets are
/// not provided (the framework's own connection classes carry the game's traffic): their functions raise
/// a clear error when called.
/// </summary>
internal static class SocketModules
{
    private static readonly LuaFunction gettime = LuaSafe.Wrap(GetTime);
    private static readonly LuaFunction sleep = LuaSafe.Wrap(Sleep);
    private static readonly LuaFunction skip = LuaSafe.Wrap(Skip);

    private const string SocketSource = """
        local core, fail = ...
        local select, type, setmetatable, getmetatable, pcall, error = select, type, setmetatable, debug.getmetatable, pcall, error
        -- The error value of try: a table holding the message, recognised by protect.
        local exception = {}
        function core.newtry(finalizer)
          return function(...)
            if not (...) then
              if finalizer ~= nil then finalizer() end
              error(setmetatable({ (select(2, ...)) }, exception), 0)
            end
            return ...
          end
        end
        core.try = core.newtry()
        local function unwrap(ok, ...)
          if ok then return ... end
          local e = ...
          if getmetatable(e) == exception then return nil, e[1] end
          error(e, 0)
        end
        function core.protect(f)
          return function(...) return unwrap(pcall(f, ...)) end
        end
        for _, name in ipairs({ "tcp", "tcp4", "tcp6", "udp", "udp4", "udp6", "connect", "connect4", "connect6", "bind", "select" }) do
          core[name] = function()
            fail("socket." .. name .. " is not available in this build: the framework's connection classes carry the game's traffic")
          end
        end
        core._VERSION = "LuaSocket 3.0.0 (time, sleep and exception helpers; no network sockets)"
        return core
        """;

    // The "mime" module over "mime.core": each factory gives a filter, a function called with each chunk of
    // a stream and then with nil, which runs one core step and keeps the step's context between calls.
    private const string MimeSource = """
        local core, fail = ...
        local type, tostring, error = type, tostring, error
        local function cycle(low, ctx, extra)
          return function(chunk)
            local result
            result, ctx = low(ctx, chunk, extra)
            return result
          end
        end
        local function choose(factories, fname)
          return function(name, opt1, opt2)
            if type(name) ~= "string" then name, opt1, opt2 = "default", name, opt1 end
            local factory = factories[name or "nil"]
            -- As LuaSocket does, the error names the caller of the function that asked for the filter.
            if not factory then error("unknown key (" .. tostring(name) .. ")", 3) end
            return factory(opt1, opt2)
          end
        end
        local encodet, decodet, wrapt = {}, {}, {}
        core.encodet, core.decodet, core.wrapt = encodet, decodet, wrapt
        encodet["base64"] = function() return cycle(core.b64, "") end
        encodet["quoted-printable"] = function(mode)
          return cycle(core.qp, "", mode == "binary" and "=0D=0A" or "\r\n")
        end
        decodet["base64"] = function() return cycle(core.unb64, "") end
        decodet["quoted-printable"] = function() return cycle(core.unqp, "") end
        wrapt["text"] = function(length)
          length = length or 76
          return cycle(core.wrp, length, length)
        end
        wrapt["base64"] = wrapt["text"]
        wrapt["default"] = wrapt["text"]
        wrapt["quoted-printable"] = function() return cycle(core.qpwrp, 76, 76) end
        core.encode = choose(encodet)
        core.decode = choose(decodet)
        core.wrap = choose(wrapt)
        function core.normalize(marker) return cycle(core.eol, 0, marker) end
        function core.stuff() return cycle(core.dot, 2) end
        return core
        """;

    /// <summary>Open function of "socket.core" (a package.preload loader).</summary>
    public static readonly LuaFunction OpenSocketCore = LuaSafe.Wrap(state =>
    {
        var lua = Lua.FromIntPtr(state);
        ModuleChunk.PushFunctions(lua, ("gettime", gettime), ("sleep", sleep), ("skip", skip));
        LuaErrors.PushFail(state);
        ModuleChunk.Run(lua, SocketSource, "socket", 2, 1);
        return 1;
    });

    /// <summary>Open function of "mime.core" (a package.preload loader).</summary>
    public static readonly LuaFunction OpenMimeCore = MimeCore.Open;

    /// <summary>Open function of "socket": the core, which is the whole module here.</summary>
    public static readonly LuaFunction OpenSocket = LuaSafe.Wrap(state => Require(state, "socket.core"));

    /// <summary>Open function of "mime": the core with the filter factories added (once).</summary>
    public static readonly LuaFunction OpenMime = LuaSafe.Wrap(state =>
    {
        var lua = Lua.FromIntPtr(state);
        Require(state, "mime.core");
        if (lua.GetField(-1, "normalize") == LuaType.Function)
        {
            lua.Pop(1);
            return 1;
        }
        lua.Pop(1);
        LuaErrors.PushFail(state);
        ModuleChunk.Run(lua, MimeSource, "mime", 2, 1);
        return 1;
    });

    // require(name), run protected: a failing loader becomes this function's own error.
    private static int Require(IntPtr state, string name)
    {
        var lua = Lua.FromIntPtr(state);
        lua.SetTop(0);
        lua.GetGlobal("require");
        lua.PushString(name);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
            throw new LuaScriptException(lua.ToString(-1, false) ?? "require " + name + " failed") { FromLua = true };
        return 1;
    }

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

    // skip(d, ...): the arguments after the first d.
    private static int Skip(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var amount = LuaArgs.Truncated(lua, 1, "skip");
        var top = lua.GetTop();
        return (int)Math.Clamp(top - amount - 1, 0, top);
    }
}
