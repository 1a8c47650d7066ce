/*
 * Tests how Lua failures and restarts show up on the managed side: the text of error objects, the
 * size of an error that crosses many nested calls, and the memory a restart frees. Scripts run in
 * a fresh LuaHost per test, and results are read from its logs, returned values or weak
 * references. In the restart test the coroutines must be waiting before the restart, and the
 * collections must follow it.
 */
using System.Runtime.CompilerServices;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.script;

public sealed class LuaRobustnessTests
{
    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom failure' end }))", "custom failure")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('no text') end }))", "(error object is a table value)")]
    public void A_coroutine_failing_with_an_error_object_logs_its_text(string failure, string text)
    {
        using var lua = new LuaHost();
        lua.Run($"coroutine.start(function() coroutine.step(); {failure} end)");
        // The coroutine yields at coroutine.step, so the failure arises while the host steps
        // frames and not inside Run.
        lua.Host.Step(2);
        var error = Assert.Single(lua.Host.Logs.Texts(LogLevel.Error));
        Assert.StartsWith("Lua coroutine failed: " + text, error);
        Assert.Contains("stack traceback:", error);
    }

    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom failure' end }))", "custom failure")]
    [InlineData("error({})", "(error object is a table value)")]
    public void A_called_function_failing_with_an_error_object_throws_its_text(string failure, string text)
    {
        using var lua = new LuaHost();
        Assert.StartsWith(text, lua.Error(failure));
    }

    [Fact]
    public void An_error_through_many_nested_managed_calls_keeps_one_traceback()
    {
        using var lua = new LuaHost();
        // dive goes through the managed CallFunction 150 times before n reaches 0. The count from
        // gsub shows how many tracebacks the message gathered on its way back up.
        var r = lua.Run("""
            function dive(n)
              if n == 0 then error("deep failure") end
              return LuaMgr.Instance:CallFunction("dive", n - 1)
            end
            local ok, e = pcall(dive, 150)
            local _, tracebacks = e:gsub("stack traceback:", "")
            return ok, e:match("^[^\n]*"), tracebacks, #e
            """);
        Assert.Equal(false, r[0]);
        Assert.Equal("test:2: deep failure", r[1]);
        Assert.Equal(1L, r[2]);
        Assert.InRange((long)r[3]!, 1, 8000);
    }

    [Fact]
    public void A_restart_releases_what_a_waiting_coroutine_of_the_old_state_held()
    {
        using var lua = new LuaHost();
        var (state, held) = StartWaiting(lua);
        lua.Host.Step(2);
        lua.Mgr.Restart();
        // The wait lets finalizers run, and the second collection then frees what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(held.IsAlive, "the list the waiting coroutine held");
        Assert.False(state.IsAlive, "the old state");
    }

    /// <summary>
    /// Not inlined, so that its temporaries die with its frame; otherwise they could stay reachable
    /// from the test and keep both targets alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference State, WeakReference Held) StartWaiting(LuaHost lua)
    {
        // The list is reached from the global keep and from two suspended coroutines, one on a
        // timer and one on a condition that stays false, as the list holds one entry.
        lua.Run("""
            local held = List.New()
            held:Add("something")
            keep = held
            coroutine.start(function() coroutine.wait(1000) print(held.Count) end)
            coroutine.start(function() coroutine.waitfor(function() return held.Count > 5 end) end)
            """);
        return (new WeakReference(lua.State), new WeakReference(lua.Eval("keep")));
    }
}
