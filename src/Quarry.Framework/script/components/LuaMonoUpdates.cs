using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarry.Engine;
using Quarry.Engine.Logging;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// The "Update" and "LateUpdate" functions of one state's script components, run from Lua in one protected
/// call per pass instead of one call from managed code per component.
/// </summary>
/// <remarks>
/// A component joins a list the first time the engine asks it for that event and leaves it when it is
/// disabled, destroyed or given an instance without the function, so the list holds the components the engine
/// is updating, in the order it updates them. The first component the engine reaches in a pass runs the whole
/// list; the others find the pass done. A component that joins after its pass ran is called on its own for
/// that frame. A failing function is logged as the engine logs a failing component, and the rest still run.
/// </remarks>
internal sealed unsafe class LuaMonoUpdates
{
    private const string Source = """
        local report, handler = ...
        local xpcall, getinfo, getlocal = xpcall, debug.getinfo, debug.getlocal
        local function left() end
        -- PERF: parallel arrays (function, instance, component id) read by a plain numeric loop; a component
        -- that leaves is swapped for a no-op until the pass is over, then the arrays are compacted.
        local function newList()
          return { fns = {}, inss = {}, ids = {}, slot = {}, n = 0, dirty = false }
        end
        local lists = { [0] = newList(), [1] = newList() }
        local function join(which, id, fn, ins)
          local l = lists[which]
          local i = l.slot[id]
          if i == nil then
            i = l.n + 1
            l.n, l.slot[id], l.ids[i] = i, i, id
          end
          l.fns[i], l.inss[i] = fn, ins
        end
        local function leave(which, id)
          local l = lists[which]
          local i = l.slot[id]
          if i == nil then return end
          l.slot[id] = nil
          l.fns[i], l.inss[i], l.ids[i] = left, false, false
          l.dirty = true
        end
        local function compact(l)
          local fns, inss, ids, slot, j = l.fns, l.inss, l.ids, l.slot, 0
          for i = 1, l.n do
            if ids[i] then
              j = j + 1
              fns[j], inss[j], ids[j] = fns[i], inss[i], ids[i]
              slot[ids[j]] = j
            end
          end
          for i = j + 1, l.n do fns[i], inss[i], ids[i] = nil, nil, nil end
          l.n, l.dirty = j, false
        end
        local function run(fns, inss, n, from)
          for i = from, n do fns[i](inss[i]) end
        end
        -- Where a failed run stopped, read from its loop variable, so that the loop itself keeps no count.
        local at
        local function failed(e)
          local level = 2
          while true do
            local info = getinfo(level, "f")
            if info == nil then break end
            if info.func == run then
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
          return handler(e)
        end
        local function dispatch(which)
          local l = lists[which]
          local n, from = l.n, 1
          while from <= n do
            at = nil
            local ok, err = xpcall(run, failed, l.fns, l.inss, n, from)
            if ok then break end
            -- Out of memory gives no handler call and so no place to go on from.
            report(which, at and l.ids[at] or 0, err)
            if at == nil then break end
            from = at + 1
          end
          if l.dirty then compact(l) end
        end
        return dispatch, join, leave
        """;

    private static readonly ConditionalWeakTable<LuaState, LuaMonoUpdates> installed = [];
    private static int nextId;

    private readonly LuaState state;
    private readonly int dispatchRef;
    private readonly int joinRef;
    private readonly int leaveRef;
    private readonly Dictionary<int, LuaMono>[] members = [[], []];
    private readonly int[] ranFrame = [-1, -1];

    private LuaMonoUpdates(LuaState state, int dispatchRef, int joinRef, int leaveRef)
    {
        this.state = state;
        this.dispatchRef = dispatchRef;
        this.joinRef = joinRef;
        this.leaveRef = leaveRef;
    }

    /// <summary>A new id for a component's entries (ids are never reused).</summary>
    public static int NewId() => Interlocked.Increment(ref nextId);

    /// <summary>The lists of <paramref name="s"/>, made on first use.</summary>
    public static LuaMonoUpdates For(LuaState s)
    {
        if (installed.TryGetValue(s, out var existing))
            return existing;
        var L = s.Handle;
        var top = lua_gettop(L);
        s.PushCompiled(L, Source, "=LuaMonoUpdates");
        LuaTypeRegistry.PushFunction(s, L, new LuaMember("report", LuaMemberKind.Method, &Report, 3, false));
        s.PushTraceback(L);
        if (LuaNative.PCall(L, 2, 3, 0) != LUA_OK)
        {
            var message = ToStringRaw(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException("script component updates failed to install: " + message);
        }
        var leave = luaL_ref(L, LUA_REGISTRYINDEX);
        var join = luaL_ref(L, LUA_REGISTRYINDEX);
        var dispatch = luaL_ref(L, LUA_REGISTRYINDEX);
        var updates = new LuaMonoUpdates(s, dispatch, join, leave);
        installed.AddOrUpdate(s, updates);
        return updates;
    }

    /// <summary>The state whose components these are.</summary>
    public LuaState State => state;

    /// <summary>Whether the pass of <paramref name="which"/> (0 per-frame, 1 late) has run in this frame.</summary>
    public bool RanThisFrame(int which) => ranFrame[which] == Time.FrameCount;

    /// <summary>Runs the pass of <paramref name="which"/> unless it ran in this frame; false when the state is gone.</summary>
    public bool RunOnce(int which)
    {
        if (ranFrame[which] == Time.FrameCount)
            return true;
        if (state.IsRetired)
            return false;
        ranFrame[which] = Time.FrameCount;
        var L = state.Handle;
        var top = lua_gettop(L);
        state.EnterCall();
        try
        {
            state.PushTraceback(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, dispatchRef);
            lua_pushinteger(L, which);
            if (LuaNative.PCall(L, 1, 0, top + 1) != LUA_OK)
                Log.Error("Lua script components failed: " + ToStringRaw(L, -1));
            if (!state.IsClosed)
                lua_settop(L, top);
        }
        finally
        {
            state.ExitCall();
        }
        return true;
    }

    /// <summary>Adds <paramref name="mono"/>'s function to the list of <paramref name="which"/>, or replaces it in place.</summary>
    /// <exception cref="LuaScriptException">The state failed to add it.</exception>
    public void Join(int which, LuaMono mono, int id, LuaFunctionRef function, LuaTableRef instance)
    {
        members[which][id] = mono;
        Call(joinRef, which, id, function, instance);
    }

    /// <summary>Takes the component's entry out of the list of <paramref name="which"/> (safe while the pass runs).</summary>
    public void Leave(int which, int id)
    {
        if (state.IsRetired)
            return;
        Call(leaveRef, which, id, null, null);
        members[which].Remove(id);
    }

    private void Call(int functionRef, int which, int id, LuaFunctionRef? function, LuaTableRef? instance)
    {
        var L = state.Handle;
        var top = lua_gettop(L);
        state.EnterCall();
        try
        {
            state.PushTraceback(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, functionRef);
            lua_pushinteger(L, which);
            lua_pushinteger(L, id);
            var nargs = 2;
            if (function != null && instance != null)
            {
                function.Push(L);
                instance.Push(L);
                nargs = 4;
            }
            if (LuaNative.PCall(L, nargs, 0, top + 1) != LUA_OK)
            {
                var message = ToStringRaw(L, -1) ?? "error object is not a string";
                lua_settop(L, top);
                throw new LuaScriptException(message) { FromLua = true };
            }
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
            var s = LuaState.FromUpvalue(L);
            var which = (int)lua_tointegerx(L, 1, null) & 1;
            var id = (int)lua_tointegerx(L, 2, null);
            var message = LuaConv.CheckString(L, 3) ?? "a script component failed";
            LuaMono? mono = null;
            if (installed.TryGetValue(s, out var updates))
                updates.members[which].TryGetValue(id, out mono);
            // As the engine reports a component whose event failed.
            Log.Exception(new LuaScriptException(message) { FromLua = true }, mono?.Name);
            return 0;
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "report");
        }
    }
}
