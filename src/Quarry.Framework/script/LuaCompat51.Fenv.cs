using KeraLua;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

// getfenv and setfenv. A function's environment is its _ENV upvalue in 5.4; setting one gives the function
// an upvalue of its own, so the other functions of its chunk keep theirs, as 5.1 environments behave. A
// function that names no global has no such upvalue: what setfenv gives it is kept beside it (it cannot
// read it, but getfenv gives it back).
internal static unsafe partial class LuaCompat51
{
    private const string EnvMakerKey = "Quarry.envmaker";
    private const string SideEnvKey = "Quarry.fenv";
    private const string EnvMakerSource = "local env = ... return function() return env end";

    private static readonly LuaFunction getfenv = LuaSafe.Wrap(GetFenv);
    private static readonly LuaFunction setfenv = LuaSafe.Wrap(SetFenv);
    private static readonly LuaFunction setenvFunction = LuaSafe.Wrap(SetEnvOf);

    private static int GetFenv(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (!PushTarget(lua, "getfenv", optionalLevel: true) || lua.IsCFunction(-1))
        {
            lua_rawgeti(state, LUA_REGISTRYINDEX, 2); // LUA_RIDX_GLOBALS: the thread's environment
            return 1;
        }
        if (EnvSlot(state, -1) is { } slot)
        {
            lua_getupvalue(state, -1, slot);
            return 1;
        }
        PushSideEnvs(state);
        lua_pushvalue(state, -2);
        if (lua_rawget(state, -2) == LUA_TNIL)
            lua_rawgeti(state, LUA_REGISTRYINDEX, 2);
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
        // Levels count as in 5.1, where a function that ended in a tail call leaves a level of its own
        // above the function it called (it has no environment any more). Level 0 is this function itself;
        // a C function keeps its caller's frame even when it was called in a tail position.
        var ar = new LuaDebug();
        var counted = 0L;
        for (var frame = 1; ; frame++)
        {
            if (lua.GetStack(frame, ref ar) == 0)
                throw LuaArgs.Bad(1, name, "invalid level");
            if (++counted == level)
            {
                lua.GetInfo("f", ref ar);
                return true;
            }
            lua.GetInfo("t", ref ar);
            if (ar.IsTailCall && ++counted == level)
                throw new NativeModuleException($"no function environment for tail call at level {level}");
        }
    }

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
        {
            PushSideEnvs(L);
            lua_pushvalue(L, fn);
            lua_pushvalue(L, env);
            lua_rawset(L, -3);
            Pop(L, 1);
            return;
        }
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

    /// <summary>Pushes the weak table of the environments given to functions that have no _ENV upvalue.</summary>
    private static void PushSideEnvs(IntPtr L)
    {
        if (LuaNative.lua_getfield(L, LUA_REGISTRYINDEX, SideEnvKey) == LUA_TTABLE)
            return;
        Pop(L, 1);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "k");
        LuaNative.lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        LuaNative.lua_setfield(L, LUA_REGISTRYINDEX, SideEnvKey);
    }
}
