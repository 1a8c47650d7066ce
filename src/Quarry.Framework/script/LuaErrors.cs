using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// How a managed function called from Lua raises a script error without a native jump across managed
/// frames: it returns normally, leaving a to-be-closed error carrier on its stack. Lua closes the carrier as
/// the function returns, after its managed frame is gone, and the carrier's <c>__close</c> raises the
/// message at the caller's line. Because the managed function is a C function to Lua, its caller's frame is
/// still there even when the call was in a tail position (<c>return cjson.decode(s)</c>).
/// </summary>
/// <remarks>
/// Positions skip the binding's own Lua code (the chunks named in <see cref="InternalChunks"/>): an error
/// raised inside a bound setter or a compatibility function names the script line that used it.
/// </remarks>
internal static unsafe class LuaErrors
{
    private const string MetatableKey = "Quarry.error";
    private const string FailKey = "Quarry.fail";

    /// <summary>Names of the binding's own chunks; their frames never give an error its position.</summary>
    public static readonly string[] InternalChunks =
    [
        "=error", "=traceback", "=compat51", "=print", "=loader", "=instance", "=class", "=CallFunction",
        "=coroutines", "=LuaEvents", "=LuaMonoUpdates", "=fenv", "=cjson", "=cjson.safe", "=pb", "=mt_random", "=utf8", "=lpeg",
        "=protobuf_c", "=NativeModules", "=socket", "=mime",
    ];

    private const string Source = """
        local internal = ...
        local getinfo, error, gsub = debug.getinfo, error, string.gsub
        -- The level (counted from the caller of 'at') whose position an error raised there should carry:
        -- the first frame from 'level' up that is not the binding's own Lua code. When the outermost of
        -- those was entered by a tail call, the script frame that made the call is gone: the nearest script
        -- frame above stands in for it.
        local function at(level)
          level = level + 1
          local tail = false
          while true do
            local info = getinfo(level, "St")
            if info == nil then return 0 end
            if not internal[info.source] then break end
            tail = info.istailcall
            level = level + 1
          end
          if tail then
            while true do
              local info = getinfo(level, "Sl")
              if info == nil then return 0 end
              if info.currentline > 0 and not internal[info.source] then break end
              level = level + 1
            end
          end
          return level - 1
        end
        -- Level 1 is this function, 2 the managed function that failed, 3 its caller.
        local function close(carrier)
          local message = carrier[1]
          if carrier[2] then
            -- Argument errors name the function the way the script called it, as the C API does.
            local info = getinfo(2, "n")
            local name = info and info.name or "?"
            message = gsub(message, "^bad argument #(%d+) to '[^']*'", function(n)
              return "bad argument #" .. n .. " to '" .. name .. "'"
            end, 1)
          end
          -- An error that came out of a nested call into Lua has its position (and traceback) already.
          error(message, carrier[3] and 0 or at(3))
        end
        -- For the binding's own Lua code: raises at the script line that called it.
        local function fail(message)
          error(message, at(2))
        end
        return { __close = close, __metatable = false }, fail
        """;

    /// <summary>Creates the carrier's metatable in the state of <paramref name="L"/> (once per state).</summary>
    public static void Install(IntPtr L)
    {
        if (LuaNative.lua_getfield(L, LUA_REGISTRYINDEX, MetatableKey) == LUA_TTABLE)
        {
            Pop(L, 1);
            return;
        }
        Pop(L, 1);
        if (!LuaState.Compile(L, System.Text.Encoding.UTF8.GetBytes(Source), "=error"))
            throw new InvalidOperationException("the error carrier does not compile: " + ToStringRaw(L, -1));
        lua_createtable(L, 0, InternalChunks.Length);
        foreach (var name in InternalChunks)
        {
            lua_pushboolean(L, 1);
            LuaNative.lua_setfield(L, -2, name);
        }
        if (PCall(L, 1, 2, 0) != LUA_OK)
        {
            var message = ToStringRaw(L, -1);
            Pop(L, 1);
            throw new InvalidOperationException("the error carrier failed: " + message);
        }
        LuaNative.lua_setfield(L, LUA_REGISTRYINDEX, FailKey);
        LuaNative.lua_setfield(L, LUA_REGISTRYINDEX, MetatableKey);
    }

    /// <summary>Pushes the function the binding's Lua code calls to raise an error at the script's line.</summary>
    public static void PushFail(IntPtr L)
    {
        Install(L);
        LuaNative.lua_getfield(L, LUA_REGISTRYINDEX, FailKey);
    }

    /// <summary>
    /// Makes the managed function running on <paramref name="L"/> raise <paramref name="message"/> once it
    /// returns: clears its stack, leaves the carrier there, and gives the result count to return (0).
    /// With <paramref name="rename"/>, a "bad argument #n to 'f'" message names the function as it was called;
    /// with <paramref name="positioned"/> (a script error passed on from a nested call) no position is added.
    /// </summary>
    public static int Raise(IntPtr L, string message, bool rename, bool positioned = false)
    {
        lua_settop(L, 0);
        if (LuaNative.lua_getfield(L, LUA_REGISTRYINDEX, MetatableKey) != LUA_TTABLE)
        {
            // Only a state whose functions were registered without the binding gets here; the compile runs protected.
            Pop(L, 1);
            Install(L);
            LuaNative.lua_getfield(L, LUA_REGISTRYINDEX, MetatableKey);
        }
        lua_createtable(L, 3, 0);
        PushString(L, message);
        lua_rawseti(L, -2, 1);
        lua_pushboolean(L, rename ? 1 : 0);
        lua_rawseti(L, -2, 2);
        lua_pushboolean(L, positioned ? 1 : 0);
        lua_rawseti(L, -2, 3);
        lua_rotate(L, -2, 1);
        lua_setmetatable(L, -2);
        lua_toclose(L, -1);
        return 0;
    }
}
