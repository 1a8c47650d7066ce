using KeraLua;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

// getfenv and setfenv. A function's environment is its _ENV upvalue in 5.4; setting one gives the function
// an upvalue of its own, so the other functions of its chunk keep theirs, as 5.1 environments behave.
internal static unsafe partial class LuaCompat51
{
    private const string EnvMakerKey = "Quarry.envmaker";
    private const string EnvMakerSource = "local env = ... return function() return env end";

    private static readonly LuaFunction getfenv = LuaSafe.Wrap(GetFenv);
    private static readonly LuaFunction setfenv = LuaSafe.Wrap(SetFenv);
    private static readonly LuaFunction setenvFunction = LuaSafe.Wrap(SetEnvOf);

    private static int GetFenv(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (!PushTarget(lua, "getfenv", optionalLevel: true) || lua.IsCFunction(-1) || EnvSlot(state, -1) is not { } slot)
        {
            lua_rawgeti(state, LUA_REGISTRYINDEX, 2); // LUA_RIDX_GLOBALS: the thread's environment
            return 1;
        }
        lua_getupvalue(state, -1, slot);
        return 1;
    }

    private static int SetFenv(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (lua.Type(2) != LuaType.Table)
            throw LuaArgs.TypeError(lua, 2, "setfenv", "table");
        if (!PushTarget(lua, "setfenv", optionalLevel: false))
            throw new NativeModuleException("'setfenv' cannot change the global environment of a thread in this runtime");
        if (lua.IsCFunction(-1))
            throw new NativeModuleException("'setfenv' cannot change environment of given object");
        SetEnv(state, lua.GetTop(), 2);
        return 1;
    }

    // setenv(f, t) for the compatibility layer's own Lua code (module).
    private static int SetEnvOf(IntPtr state)
    {
        if (lua_type(state, 1) == LUA_TFUNCTION && lua_iscfunction(state, 1) == 0 && lua_type(state, 2) == LUA_TTABLE)
            SetEnv(state, 1, 2);
        return 0;
    }

    /// <summary>
    /// Pushes the function argument 1 names: a function, or a stack level counted from the caller (1). False,
    /// with nothing pushed, for level 0 (the thread's environment).
    /// </summary>
    private static bool PushTarget(Lua lua, string name, bool optionalLevel)
    {
        if (lua.Type(1) == LuaType.Function)
        {
            lua.PushCopy(1);
            return true;
        }
        var level = optionalLevel ? LuaArgs.OptTruncated(lua, 1, name, 1) : LuaArgs.Truncated(lua, 1, name);
        if (level < 0)
            throw LuaArgs.Bad(1, name, "level must be non-negative");
        if (level == 0)
            return false;
        // Level 0 is this function itself; a C function keeps its caller's frame even in a tail call.
        var ar = stackalloc byte[DebugRecordSize];
        if (level > int.MaxValue || lua_getstack(lua.Handle, (int)level, ar) == 0)
            throw LuaArgs.Bad(1, name, "invalid level");
        var what = stackalloc byte[] { (byte)'f', 0 };
        lua_getinfo(lua.Handle, what, ar);
        return true;
    }

    // Room for the C API's lua_Debug record (about 150 bytes on 64-bit platforms).
    private const int DebugRecordSize = 512;

    /// <summary>The index of the _ENV upvalue of the Lua function at <paramref name="fn"/>, or null.</summary>
    private static int? EnvSlot(IntPtr L, int fn)
    {
        fn = lua_absindex(L, fn);
        for (var i = 1; ; i++)
        {
            var name = lua_getupvalue(L, fn, i);
            if (name == null)
                return null;
            Pop(L, 1);
            if (name[0] == '_' && name[1] == 'E' && name[2] == 'N' && name[3] == 'V' && name[4] == 0)
                return i;
        }
    }

    /// <summary>Gives the function at <paramref name="fn"/> an _ENV upvalue of its own holding the table at <paramref name="env"/>.</summary>
    private static void SetEnv(IntPtr L, int fn, int env)
    {
        fn = lua_absindex(L, fn);
        env = lua_absindex(L, env);
        if (EnvSlot(L, fn) is not { } slot)
            return;
        if (LuaNative.lua_getfield(L, LUA_REGISTRYINDEX, EnvMakerKey) != LUA_TFUNCTION)
        {
            Pop(L, 1);
            if (!LuaState.Compile(L, System.Text.Encoding.UTF8.GetBytes(EnvMakerSource), "=fenv"))
                throw new InvalidOperationException("environment maker does not compile: " + ToStringRaw(L, -1));
            lua_pushvalue(L, -1);
            LuaNative.lua_setfield(L, LUA_REGISTRYINDEX, EnvMakerKey);
        }
        lua_pushvalue(L, env);
        if (PCall(L, 1, 1, 0) != LUA_OK)
        {
            var message = ToStringRaw(L, -1);
            Pop(L, 1);
            throw new NativeModuleException("setfenv: " + message);
        }
        lua_upvaluejoin(L, fn, slot, -1, 1);
        Pop(L, 1);
    }
}
