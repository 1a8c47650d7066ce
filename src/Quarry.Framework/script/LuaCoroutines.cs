using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarry.Engine;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// Script coroutines run by the engine on <see cref="CoroutineManager"/>. The helpers scripts use:
/// <list type="bullet">
/// <item><c>coroutine.start(fn, ...)</c> runs <c>fn(...)</c> at once up to its first wait and gives the coroutine;</item>
/// <item><c>coroutine.wait(seconds)</c> waits that many seconds of game time;</item>
/// <item><c>coroutine.step([frames])</c> waits one frame (or that many);</item>
/// <item><c>coroutine.waitfor(op)</c> waits until an engine operation (a scene load, a web request, another
/// coroutine, any yield instruction) is done, or until a script function returns true; gives <c>op</c>;</item>
/// <item><c>coroutine.stop(co)</c> stops a started coroutine.</item>
/// </list>
/// The waits may only be called inside a coroutine started by <c>coroutine.start</c>. An error inside a
/// coroutine is logged with its traceback and ends that coroutine only. When the state goes (restart or
/// close), its coroutines stop before it is freed.
/// </summary>
internal sealed unsafe class LuaCoroutines
{
    private const string Source = """
        local start, stop, checkop, marker, fail = ...
        local create, yield, running = coroutine.create, coroutine.yield, coroutine.running
        local type, select, unpack = type, select, table.unpack
        local started = setmetatable({}, { __mode = "k" })
        local function inside(fname)
          local co, main = running()
          if main or not started[co] then
            fail("'coroutine." .. fname .. "' may only be called inside a coroutine started with coroutine.start")
          end
        end
        function coroutine.start(fn, ...)
          if type(fn) ~= "function" then
            fail("bad argument #1 to 'start' (function expected, got " .. type(fn) .. ")")
          end
          local n, args = select("#", ...), { ... }
          local co = create(function() return fn(unpack(args, 1, n)) end)
          started[co] = true
          start(co)
          return co
        end
        function coroutine.wait(seconds)
          inside("wait")
          if type(seconds) ~= "number" then
            fail("bad argument #1 to 'wait' (number expected, got " .. type(seconds) .. ")")
          end
          yield(marker, 1, seconds)
        end
        function coroutine.step(frames)
          inside("step")
          yield(marker, 2, frames or 1)
        end
        function coroutine.waitfor(op)
          inside("waitfor")
          checkop(op)
          yield(marker, 3, op)
          return op
        end
        function coroutine.stop(co)
          if co ~= nil then stop(co) end
        end
        """;

    private const int WaitSeconds = 1, WaitFrames = 2, WaitOperation = 3;

    // A unique light-userdata value that marks the helpers' yields.
    private static readonly IntPtr marker = Marshal.AllocHGlobal(1);

    private static readonly ConditionalWeakTable<LuaState, LuaCoroutines> installed = [];

    private readonly LuaState state;
    private readonly Dictionary<IntPtr, Running> running = [];

    private LuaCoroutines(LuaState state)
    {
        this.state = state;
        state.Closing += _ => StopAll();
    }

    /// <summary>Number of script coroutines still running in the state.</summary>
    public int Count => running.Count;

    /// <summary>Installs the helpers in <paramref name="state"/> (once).</summary>
    public static LuaCoroutines Install(LuaState state)
    {
        if (installed.TryGetValue(state, out var existing))
            return existing;
        var host = new LuaCoroutines(state);
        installed.AddOrUpdate(state, host);
        var L = state.Handle;
        var top = lua_gettop(L);
        state.PushCompiled(L, Source, "=coroutines");
        LuaTypeRegistry.PushFunction(state, L, new LuaMember("start", LuaMemberKind.Method, &Start, 1, false));
        LuaTypeRegistry.PushFunction(state, L, new LuaMember("stop", LuaMemberKind.Method, &Stop, 1, false));
        LuaTypeRegistry.PushFunction(state, L, new LuaMember("waitfor", LuaMemberKind.Method, &CheckOperation, 1, false));
        lua_pushlightuserdata(L, marker);
        LuaErrors.PushFail(L);
        if (LuaNative.PCall(L, 5, 0, 0) != LUA_OK)
        {
            var message = ToStringRaw(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException("script coroutine helpers failed to install: " + message);
        }
        return host;
    }

    /// <summary>The helpers of <paramref name="state"/>, or null.</summary>
    public static LuaCoroutines? Of(LuaState state) => installed.TryGetValue(state, out var c) ? c : null;

    private void StopAll()
    {
        var all = running.Values.ToList();
        running.Clear();
        foreach (var r in all)
            r.Abandon();
        if (all.Count > 0)
            Quarry.Engine.Logging.Log.Warning($"Lua: stopped {all.Count} script coroutine(s) of a Lua state that is going (closed or restarted)");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Start(IntPtr L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            var host = Of(s) ?? throw new InvalidOperationException("script coroutines are not installed in this state");
            var thread = lua_tothread(L, 1);
            if (thread == IntPtr.Zero)
                throw new LuaArgumentException("bad argument #1 (thread expected, got " + LuaConv.TypeName(L, 1) + ")");
            lua_pushvalue(L, 1);
            var reference = luaL_ref(L, LUA_REGISTRYINDEX);
            var r = new Running(host, thread, reference);
            host.running[thread] = r;
            var manager = CoroutineManager.Instance;
            var engine = manager.StartCoroutine(r);
            if (!r.Finished)
                r.Engine = engine;
            return 0;
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "start");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Stop(IntPtr L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            var thread = lua_tothread(L, 1);
            if (thread == IntPtr.Zero)
                throw new LuaArgumentException("bad argument #1 (thread expected, got " + LuaConv.TypeName(L, 1) + ")");
            if (Of(s) is { } host && host.running.TryGetValue(thread, out var r))
                r.RequestStop();
            return 0;
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "stop");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckOperation(IntPtr L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            if (lua_type(L, 1) == LUA_TFUNCTION || s.ObjectAt(L, 1) is YieldInstruction)
                return 0;
            throw new LuaArgumentException("bad argument #1 (operation or function expected, got " + LuaConv.TypeName(L, 1) + ")");
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "waitfor");
        }
    }

    /// <summary>One script coroutine as the engine runs it: each step resumes the Lua thread once.</summary>
    private sealed class Running(LuaCoroutines owner, IntPtr thread, int reference) : System.Collections.IEnumerator
    {
        // Dropped when the state goes, so that a wait the engine still holds keeps nothing of the state alive.
        private LuaCoroutines? host = owner;
        private LuaFunctionRef? condition;
        private object? current;
        private int framesLeft;
        private bool resuming;
        private bool stopRequested;

        public bool Finished { get; private set; }

        public Coroutine? Engine { get; set; }

        public object? Current => current;

        public bool MoveNext()
        {
            if (Finished || host is null)
                return false;
            var state = host.state;
            if (stopRequested || state.IsRetired)
            {
                Finish();
                return false;
            }
            if (framesLeft > 1)
            {
                framesLeft--;
                current = null;
                return true;
            }
            framesLeft = 0;
            current = null;

            string? failure = null;
            var yielded = false;
            var main = state.Handle;
            state.EnterCall();
            resuming = true;
            try
            {
                var status = state.Resume(thread, 0, out var nres);
                if (status == LUA_YIELD)
                {
                    yielded = true;
                    ReadWait(state, nres);
                    lua_settop(thread, -nres - 1);
                }
                else if (status != LUA_OK)
                {
                    var text = state.PopErrorText(thread);
                    failure = text.Contains("\nstack traceback:\n", StringComparison.Ordinal) ? text : Traceback(main, thread, text);
                    lua_closethread(thread, main);
                }
                else
                {
                    lua_settop(thread, 0);
                }
            }
            finally
            {
                resuming = false;
                state.ExitCall();
            }
            if (failure != null)
                Quarry.Engine.Logging.Log.Error("Lua coroutine failed: " + failure);
            if (!yielded || stopRequested || state.IsRetired)
            {
                Finish();
                return false;
            }
            return true;
        }

        private void ReadWait(LuaState state, int nres)
        {
            if (nres < 3 || lua_touserdata(thread, -nres) != (void*)marker)
                return; // a plain yield waits one frame
            var arg = -nres + 2;
            switch ((int)lua_tointegerx(thread, -nres + 1, null))
            {
                case WaitSeconds:
                    var seconds = lua_tonumberx(thread, arg, null);
                    current = new WaitForSeconds(seconds > 0 ? (float)seconds : 0f);
                    break;
                case WaitFrames:
                    framesLeft = (int)Math.Clamp(lua_tonumberx(thread, arg, null), 1, int.MaxValue);
                    break;
                case WaitOperation:
                    if (lua_type(thread, arg) == LUA_TFUNCTION)
                    {
                        condition = new LuaFunctionRef(state, thread, arg);
                        current = new WaitUntil(Ready);
                    }
                    else
                    {
                        current = state.ObjectAt(thread, arg) as YieldInstruction;
                    }
                    break;
            }
        }

        private bool Ready()
        {
            if (stopRequested || host is null || host.state.IsRetired || condition is not { } predicate)
                return true;
            try
            {
                var results = predicate.Call();
                return results.Length > 0 && results[0] is not (null or false);
            }
            catch (LuaScriptException e)
            {
                Quarry.Engine.Logging.Log.Error("Lua coroutine wait condition failed: " + e.Message);
                stopRequested = true;
                return true;
            }
        }

        public void RequestStop()
        {
            stopRequested = true;
            if (resuming)
                return; // finished when the resume that asked for it returns
            Finish();
            if (Engine != null && EngineObject.Exists(Engine.Owner))
                Engine.Owner.StopCoroutine(Engine);
        }

        /// <summary>
        /// Forgets the coroutine when its state goes: it never resumes, the engine stops it now rather than
        /// when its wait would have ended, and it lets go of the state.
        /// </summary>
        public void Abandon()
        {
            Finished = true;
            host = null;
            condition = null;
            current = null;
            if (Engine != null && EngineObject.Exists(Engine.Owner))
                Engine.Owner.StopCoroutine(Engine);
            Engine = null;
        }

        private void Finish()
        {
            if (Finished || host is null)
                return;
            Finished = true;
            host.running.Remove(thread);
            condition = null;
            if (!host.state.IsClosed)
                luaL_unref(host.state.Handle, LUA_REGISTRYINDEX, reference);
        }

        public void Reset() => throw new NotSupportedException();
    }
}
