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
    private const string Source = """
        local report = ...
        local type, tostring, xpcall, traceback, error = type, tostring, xpcall, debug.traceback, error
        local function newEvent(name)
          local ev = { name = name, list = {}, n = 0, at = 0, dirty = false }
          function ev:Add(fn, obj)
            if type(fn) ~= "function" then
              error("bad argument #1 to 'Add' (function expected, got " .. type(fn) .. ")", 2)
            end
            local h = { fn = fn, obj = obj }
            local n = self.n + 1
            self.n = n
            self.list[n] = h
            return h
          end
          function ev:Remove(fn, obj)
            local list = self.list
            for i = 1, self.n do
              local h = list[i]
              if not h.dead and (h == fn or (h.fn == fn and h.obj == obj)) then
                h.dead = true
                self.dirty = true
                return true
              end
            end
            return false
          end
          function ev:Count()
            local c = 0
            for i = 1, self.n do if not self.list[i].dead then c = c + 1 end end
            return c
          end
          return ev
        end
        local function compact(ev)
          local list, j = ev.list, 0
          for i = 1, ev.n do
            local h = list[i]
            if not h.dead then j = j + 1; list[j] = h end
          end
          for i = j + 1, ev.n do list[i] = nil end
          ev.n, ev.dirty = j, false
        end
        local function run(ev, n, from, dt)
          local list = ev.list
          for i = from, n do
            local h = list[i]
            ev.at = i
            if not h.dead then
              local obj = h.obj
              if obj ~= nil then h.fn(obj, dt) else h.fn(dt) end
            end
          end
        end
        local function handler(e) return traceback(tostring(e), 2) end
        local function dispatch(ev, dt)
          local n, from = ev.n, 1
          while from <= n do
            local ok, err = xpcall(run, handler, ev, n, from, dt)
            if ok then break end
            report(ev.name .. " listener failed: " .. err)
            from = ev.at + 1
          end
          if ev.dirty then compact(ev) end
        end
        UpdateEvent = UpdateEvent or newEvent("UpdateEvent")
        LateUpdateEvent = LateUpdateEvent or newEvent("LateUpdateEvent")
        FixedUpdateEvent = FixedUpdateEvent or newEvent("FixedUpdateEvent")
        return dispatch, UpdateEvent, LateUpdateEvent, FixedUpdateEvent
        """;

    private static readonly ConditionalWeakTable<LuaState, LuaEvents> installed = [];

    private readonly int dispatchRef;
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
        LuaTypeRegistry.PushStub(state, L, new LuaMember("report", LuaMemberKind.Method, &Report, 1, false));
        if (LuaNative.PCall(L, 1, 4, 0) != LUA_OK)
        {
            var message = ToStringRaw(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException("script events failed to install: " + message);
        }
        var fixedStep = luaL_ref(L, LUA_REGISTRYINDEX);
        var late = luaL_ref(L, LUA_REGISTRYINDEX);
        var update = luaL_ref(L, LUA_REGISTRYINDEX);
        var dispatch = luaL_ref(L, LUA_REGISTRYINDEX);
        var events = new LuaEvents(dispatch, update, late, fixedStep);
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
        state.EnterCall();
        try
        {
            state.PushTraceback(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, dispatchRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, eventRefs[which]);
            lua_pushnumber(L, delta);
            if (LuaNative.PCall(L, 2, 0, top + 1) != LUA_OK)
                Log.Error("Lua script event failed: " + ToStringRaw(L, -1));
            lua_settop(L, top);
        }
        finally
        {
            state.ExitCall();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Report(IntPtr L)
    {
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
