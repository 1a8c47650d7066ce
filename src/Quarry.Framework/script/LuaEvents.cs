/*
 * Runs script listeners for the three step events, with the listener lists kept in Lua and only
 * registry references held here. Install compiles the Lua chunk once per state, passes it a
 * logging function and an error raiser, and stores what it returns. Raise then makes one protected
 * call per event into the chunk's dispatch function, which walks the listeners inside Lua. A
 * listener's error is caught there and comes back through Report to the log. Install has to run
 * before Of can give an instance for a state, and Raise must get the state that instance was
 * installed in.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarry.Engine.Logging;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// The per-frame, late per-frame and fixed-step script events: Lua tables <c>UpdateEvent</c>,
/// <c>LateUpdateEvent</c> and <c>FixedUpdateEvent</c>. Scripts call <c>ev:Add(fn [, obj])</c> (gives a
/// handle; <c>fn(obj, dt)</c> or <c>fn(dt)</c> runs every frame) and <c>ev:Remove(handle)</c> or
/// <c>ev:Remove(fn [, obj])</c>. A listener's error is logged with its traceback and the others still run.
/// </summary>
internal sealed unsafe class LuaEvents
{
    /// <summary>
    /// Dispatch reads the count once, so a listener added during a run first runs at the next
    /// raise. Removal during a run only replaces the slot, which keeps the indexes steady until
    /// compact closes the gaps afterwards. With five listeners where the third throws, the handler
    /// sets at to 3, the error is reported, and the loop resumes from 4. The handler finds that
    /// index by looking for a local named "i" in run or runOwned, so renaming the loop variable
    /// there would end the run at the first error.
    /// </summary>
    private const string Source = """
        local report, fail = ...
        local type, tostring, xpcall, traceback = type, tostring, xpcall, debug.traceback
        local getinfo, getlocal = debug.getinfo, debug.getlocal
        -- PERF: listeners sit in parallel arrays (function, owner or false, handle), so a frame reads one
        -- array slot per listener, two when some listener has an owner; a removed one is swapped for a
        -- no-op until the event has run.
        local function removed() end
        local function newEvent(name)
          local ev = { name = name, fns = {}, objs = {}, handles = {}, n = 0, owned = 0, dirty = false }
          function ev:Add(fn, obj)
            if type(fn) ~= "function" then
              fail("bad argument #1 to 'Add' (function expected, got " .. type(fn) .. ")")
            end
            local n = self.n + 1
            local h = {}
            self.n = n
            self.fns[n], self.objs[n], self.handles[n] = fn, obj ~= nil and obj or false, h
            if obj then self.owned = self.owned + 1 end
            return h
          end
          function ev:Remove(fn, obj)
            local fns, objs, handles = self.fns, self.objs, self.handles
            local key = obj ~= nil and obj or false
            for i = 1, self.n do
              if fns[i] ~= removed and (handles[i] == fn or (fns[i] == fn and objs[i] == key)) then
                fns[i] = removed
                self.dirty = true
                return true
              end
            end
            return false
          end
          function ev:Count()
            local c = 0
            for i = 1, self.n do if self.fns[i] ~= removed then c = c + 1 end end
            return c
          end
          return ev
        end
        local function compact(ev)
          local fns, objs, handles, j, owned = ev.fns, ev.objs, ev.handles, 0, 0
          for i = 1, ev.n do
            if fns[i] ~= removed then
              j = j + 1
              fns[j], objs[j], handles[j] = fns[i], objs[i], handles[i]
              if objs[j] then owned = owned + 1 end
            end
          end
          for i = j + 1, ev.n do fns[i], objs[i], handles[i] = nil, nil, nil end
          ev.n, ev.owned, ev.dirty = j, owned, false
        end
        local function run(fns, n, from, dt)
          for i = from, n do fns[i](dt) end
        end
        local function runOwned(fns, objs, n, from, dt)
          for i = from, n do
            local obj = objs[i]
            if obj then fns[i](obj, dt) else fns[i](dt) end
          end
        end
        -- Where a failed run stopped, read from the run's loop variable by the handler, so that the loop
        -- itself keeps no count; nil when the handler did not run (out of memory).
        local at
        local function handler(e)
          local level = 2
          while true do
            local info = getinfo(level, "f")
            if info == nil then break end
            if info.func == run or info.func == runOwned then
              local k = 1
              while true do
                local name, value = getlocal(level, k)
                if name == nil then break end
                if name == "i" then at = value end
                k = k + 1
              end
              break
            end
            level = level + 1
          end
          return traceback(tostring(e), 2)
        end
        local function dispatch(ev, dt)
          local n, from = ev.n, 1
          while from <= n do
            at = nil
            local ok, err
            if ev.owned > 0 then
              ok, err = xpcall(runOwned, handler, ev.fns, ev.objs, n, from, dt)
            else
              ok, err = xpcall(run, handler, ev.fns, n, from, dt)
            end
            if ok then break end
            report(ev.name .. " listener failed: " .. tostring(err))
            if at == nil then break end
            from = at + 1
          end
          if ev.dirty then compact(ev) end
        end
        UpdateEvent = UpdateEvent or newEvent("UpdateEvent")
        LateUpdateEvent = LateUpdateEvent or newEvent("LateUpdateEvent")
        FixedUpdateEvent = FixedUpdateEvent or newEvent("FixedUpdateEvent")
        return dispatch, UpdateEvent, LateUpdateEvent, FixedUpdateEvent
        """;

    /// <summary>
    /// Keys are held weakly, so an entry here does not keep its state alive.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, LuaEvents> installed = [];

    /// <summary>
    /// Registry reference to the Lua dispatch function; it has meaning only in the state that
    /// issued it.
    /// </summary>
    private readonly int dispatchRef;
    /// <summary>
    /// Registry references to the event tables, indexed by the same 0, 1, 2 that Raise takes as its
    /// event number.
    /// </summary>
    private readonly int[] eventRefs = new int[3];

    private LuaEvents(int dispatchRef, int update, int late, int fixedStep)
    {
        this.dispatchRef = dispatchRef;
        eventRefs[0] = update;
        eventRefs[1] = late;
        eventRefs[2] = fixedStep;
    }

    /// <summary>Creates the event tables in <paramref name="state"/> once; later calls change nothing.</summary>
    public static LuaEvents Install(LuaState state)
    {
        if (installed.TryGetValue(state, out var existing))
            return existing;
        var L = state.Handle;
        var top = lua_gettop(L);
        state.PushCompiled(L, Source, "=LuaEvents");
        // The push order must match the chunk's opening line, "local report, fail = ...".
        LuaTypeRegistry.PushFunction(state, L, new LuaMember("report", LuaMemberKind.Method, &Report, 1, false));
        LuaErrors.PushFail(L);
        // Two arguments in, four results out. No message handler is set, so a failure gives the
        // plain error value.
        if (LuaNative.PCall(L, 2, 4, 0) != LUA_OK)
        {
            // The message has to be read before the stack is reset, which discards it.
            var message = ToStringRaw(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException("script events failed to install: " + message);
        }
        // luaL_ref pops the top value, so the references are taken in reverse of the chunk's
        // return order: the fixed-step table came last and is on top, dispatch came first and is
        // reached last.
        var fixedStep = luaL_ref(L, LUA_REGISTRYINDEX);
        var late = luaL_ref(L, LUA_REGISTRYINDEX);
        var update = luaL_ref(L, LUA_REGISTRYINDEX);
        var dispatch = luaL_ref(L, LUA_REGISTRYINDEX);
        var events = new LuaEvents(dispatch, update, late, fixedStep);
        // Recorded only after everything succeeded, so after a failed install Of still gives null
        // and Install can be tried again.
        installed.AddOrUpdate(state, events);
        return events;
    }

    /// <summary>The events of <paramref name="state"/>, or null before the start step.</summary>
    public static LuaEvents? Of(LuaState state) => installed.TryGetValue(state, out var e) ? e : null;

    /// <summary>Raises one event (0 per-frame, 1 late per-frame, 2 fixed-step) with the step's delta.</summary>
    public void Raise(LuaState state, int which, double delta)
    {
        if (state.IsRetired)
            return;
        var L = state.Handle;
        var top = lua_gettop(L);
        // Entered before the try, so the finally block only undoes an EnterCall that completed.
        state.EnterCall();
        try
        {
            // The traceback function lands at top + 1, the index given to PCall below as its
            // message handler, so it must be pushed before the function and its arguments.
            state.PushTraceback(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, dispatchRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, eventRefs[which]);
            lua_pushnumber(L, delta);
            // Listener errors are already handled by xpcall inside dispatch; what arrives here was
            // raised outside a listener, for example by the reporting step.
            if (LuaNative.PCall(L, 2, 0, top + 1) != LUA_OK)
                Log.Error("Lua script event failed: " + ToStringRaw(L, -1));
            // Drops the traceback function and, after a failure, the error message, leaving the
            // stack at its earlier height.
            lua_settop(L, top);
        }
        finally
        {
            state.ExitCall();
        }
    }

    /// <summary>
    /// Lua calls this through the function pointer taken in Install; the attribute means managed
    /// code cannot call it directly.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Report(IntPtr L)
    {
        // A managed exception must not escape into the native caller, so each one is caught and
        // handed to LuaConv.Error.
        try
        {
            Log.Error(LuaConv.CheckString(L, 1) ?? "a script listener failed");
            return 0;
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "report");
        }
    }
}
