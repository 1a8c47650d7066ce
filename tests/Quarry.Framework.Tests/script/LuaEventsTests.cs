/*
 * Checks the frame events that scripts listen to: their order, adding and removing listeners,
 * failing listeners and restarts. LuaMgr.LaterStart attaches a LuaFrameDriver to a scene object,
 * and from then on each Host.Step raises the events in the script state. The events don't exist in
 * a state until LaterStart has run for it, so Started does this before a test adds listeners. The
 * listeners write to Lua globals, which the tests read back.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.script;

public sealed class LuaEventsTests
{
    /// <summary>
    /// The handle, the function with an owner and the owner table are globals so that a later chunk
    /// can remove the listeners; the locals of this chunk would be out of its reach. A listener
    /// added with an owner gets that owner as first argument, before the delta.
    /// </summary>
    private const string Listeners = """
        log = {}
        local function note(what) log[#log + 1] = what end
        local owner = { name = "owner" }
        hUpdate = UpdateEvent:Add(function(dt) note("update") end)
        function ownerUpdate(self, dt) note("update:" .. self.name) end
        ownerTable = owner
        UpdateEvent:Add(ownerUpdate, owner)
        LateUpdateEvent:Add(function(dt) note("late") end)
        FixedUpdateEvent:Add(function(dt) note(string.format("fixed %.2f", dt)) end)
        """;

    /// <summary>
    /// Gives back the driver's object as well, since some tests call LaterStart again with it. The
    /// caller owns the host and must dispose of it.
    /// </summary>
    private static LuaHost Started(out SceneObject driverObject)
    {
        var lua = new LuaHost();
        driverObject = new SceneObject("driver");
        lua.Mgr.LaterStart(driverObject);
        return lua;
    }

    [Fact]
    public void Each_frame_raises_fixed_then_update_then_late_with_their_deltas()
    {
        using var lua = Started(out _);
        // With the fixed step equal to the host's 0.02 s frame, one frame holds one fixed step, so
        // the log has a single fixed entry.
        Time.FixedDeltaTime = 0.02f;
        lua.Run(Listeners);
        lua.Host.Step();
        Assert.Equal("fixed 0.02,update,update:owner,late", lua.Eval("table.concat(log, ',')"));
    }

    [Fact]
    public void LaterStart_again_keeps_one_driver_and_listeners_run_once_per_frame()
    {
        using var lua = Started(out var first);
        lua.Mgr.LaterStart(first);
        var second = new SceneObject("other");
        // Starting on another object moves the driver there instead of adding a second one, and
        // repeating the call on the same object changes nothing. Two drivers would raise each
        // event twice a frame, and n would be 6 instead of 3.
        lua.Mgr.LaterStart(second);
        lua.Mgr.LaterStart(second);
        lua.Host.Step();
        Assert.Null(first.GetComponent<LuaFrameDriver>());
        Assert.Single(second.GetComponents<LuaFrameDriver>());
        lua.Run("n = 0; UpdateEvent:Add(function() n = n + 1 end)");
        lua.Host.Step(3);
        Assert.Equal(3L, lua.Eval("n"));
    }

    [Theory]
    [InlineData("UpdateEvent:Remove(hUpdate)", "update:owner")]
    [InlineData("UpdateEvent:Remove(ownerUpdate, ownerTable)", "update")]
    [InlineData("UpdateEvent:Remove(ownerUpdate)", "update,update:owner")] // without its owner it is another listener
    // Removing from inside a listener, while the event runs.
    [InlineData("UpdateEvent:Add(function() UpdateEvent:Remove(hUpdate) end)", "update:owner")]
    public void Listeners_are_removed_by_handle_or_by_function(string removal, string expectedSecondFrame)
    {
        using var lua = Started(out _);
        lua.Run(Listeners);
        lua.Run(removal);
        // The first frame lets the removal made inside a listener take place. The log is then
        // emptied, so only the second frame, with the final set of listeners, is compared.
        lua.Host.Step();
        lua.Run("log = {}");
        lua.Host.Step();
        // The range 2 to #log - 1 leaves out the fixed entry at the start and the late entry at
        // the end. From fixed, update, update:owner, late it keeps "update,update:owner".
        Assert.Equal(expectedSecondFrame, lua.Eval("table.concat(log, ',', 2, #log - 1)"));
    }

    [Fact]
    public void A_failing_listener_is_logged_with_its_traceback_and_the_others_run_every_frame()
    {
        using var lua = Started(out _);
        lua.Run("""
            count = 0
            UpdateEvent:Add(function() count = count + 1 end)
            UpdateEvent:Add(function() local t = nil; return t.field end)
            UpdateEvent:Add(function() count = count + 10 end)
            """);
        // Each frame adds 1 + 10, so two frames give 22 only if the listener after the failing one
        // still runs. The failing listener stays registered and logs once a frame, which makes two
        // errors.
        lua.Host.Step(2);
        Assert.Equal(22L, lua.Eval("count"));
        var errors = lua.Host.Logs.Texts(LogLevel.Error).Where(t => t.StartsWith("UpdateEvent listener failed", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("attempt to index a nil value", errors[0]);
        Assert.Contains("stack traceback:", errors[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_failing_listener_is_logged_in_turn_and_the_ones_after_it_run_with_their_owners(bool owners)
    {
        using var lua = Started(out _);
        // With an owner a listener is called as (owner, dt), without one as (dt) alone, and the
        // assert in add checks this. The weights 1, 10 and 100 show which listeners ran: 111 means
        // all three did, so calling went on correctly after each failure.
        lua.Run($$"""
            count = 0
            local o = {{(owners ? "{}" : "nil")}}
            local function add(k) return function(a, b)
              if o then assert(a == o and b > 0) else assert(a > 0 and b == nil) end
              count = count + k
            end end
            UpdateEvent:Add(add(1), o)
            UpdateEvent:Add(function() error("first") end)
            UpdateEvent:Add(add(10), o)
            UpdateEvent:Add(function() error("second") end)
            UpdateEvent:Add(add(100), o)
            """);
        lua.Host.Step();
        Assert.Equal(111L, lua.Eval("count"));
        var errors = lua.Host.Logs.Texts(LogLevel.Error).Where(t => t.StartsWith("UpdateEvent listener failed", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        // The log must keep the order in which the listeners were added.
        Assert.Contains("first", errors[0], StringComparison.Ordinal);
        Assert.Contains("second", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_restarted_state_gets_no_events_until_its_scripts_start_them()
    {
        using var lua = Started(out var driverObject);
        var old = lua.State;
        // The restart happens while the old state is still raising this very event, so the driver
        // comes back from the call to a state that is closed.
        lua.Run("UpdateEvent:Add(function() LuaMgr.Instance:Restart() end)");
        lua.Host.Step();
        Assert.True(old.IsClosed);
        Assert.Null(lua.Eval("UpdateEvent"));
        // The driver's object still exists during these frames, but the new state has no events
        // yet, and stepping must do nothing and log no error.
        lua.Host.Step(2);
        // Starting again on the same object creates the events in the new state. The count of 2
        // shows that they are raised once a frame and not also by a leftover driver.
        lua.Mgr.LaterStart(driverObject);
        lua.Run("n = 0; UpdateEvent:Add(function() n = n + 1 end)");
        lua.Host.Step(2);
        Assert.Equal(2L, lua.Eval("n"));
        Assert.DoesNotContain(lua.Host.Logs.Messages, m => m.Level >= LogLevel.Error);
    }
}
