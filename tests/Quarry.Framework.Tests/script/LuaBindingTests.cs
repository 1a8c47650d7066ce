/*
 * Exercises the bridge between C# and Lua in both directions, with a fresh LuaHost for each test
 * case. Calls into Lua go by dotted name through LuaMgr or through a typed LuaFunctionRef; calls
 * out of Lua reach bound framework types, or an unexported type by reflection. Much of the
 * checking concerns failure: errors must cross the border as the right exception or as a script
 * error with its line, and leave the Lua stack balanced. The later tests cover what happens to
 * callbacks and globals when the state restarts.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.script;

public sealed class LuaBindingTests
{
    /// <summary>A type nobody exported: scripts reach it through the reflection path.</summary>
    public sealed class Unexported
    {
        public int Calls;

        public int Add(int a, int b)
        {
            Calls++;
            return a + b;
        }

        public void Fail(string why) => throw new InvalidOperationException("refused: " + why);
    }

    /// <summary>
    /// f gives three results, to show that none is lost, and n is a plain number, so that a path
    /// leading through it has nothing to index.
    /// </summary>
    private const string Nested = """
        A = { B = { f = function(x, y) return x + y, x * y, "three" end, n = 1 } }
        function Boom() error("kaboom") end
        """;

    /// <summary>
    /// Null stands for a name that leads to no function, which CallFunction reports by its result
    /// and not by an exception. Lua integers come back as long, so the arguments 2 and 3 give 5L
    /// and 6L.
    /// </summary>
    public static TheoryData<string, object?[]?> DottedNames => new()
    {
        { "A.B.f", [5L, 6L, "three"] },
        { "A.B.g", null },     // no such function
        { "A.X.f", null },     // a missing table on the way
        { "A.B.n.f", null },   // a number on the way
        { "Nowhere", null },
    };

    [Theory]
    [MemberData(nameof(DottedNames))]
    public void CallFunction_walks_dotted_names_and_gives_every_result(string name, object?[]? expected)
    {
        using var lua = new LuaHost();
        lua.Run(Nested);
        Assert.Equal(expected, lua.Mgr.CallFunction(name, 2, 3));
    }

    [Fact]
    public void CallFunction_raises_the_script_error_with_its_traceback_and_needs_a_state()
    {
        using var lua = new LuaHost();
        lua.Run(Nested);
        var e = Assert.Throws<LuaScriptException>(() => lua.Mgr.CallFunction("Boom"));
        Assert.Contains("kaboom", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        // With null as the first argument the result is null although A.B.f exists; after Close
        // the same function name raises an exception instead.
        Assert.Null(lua.Mgr.CallFunction(null, "A.B.f", 1, 2));
        lua.Mgr.Close();
        Assert.Throws<LuaStateClosedException>(() => lua.Mgr.CallFunction("A.B.f", 1, 2));
        Assert.Throws<LuaStateClosedException>(() => lua.Mgr.LuaGC());
    }

    /// <summary>
    /// The third item is either the expected result or, when it is a Type, the exception the call
    /// must throw. The last type argument of Call is the result type, so 1.5 asked for as an int is
    /// an error and is not rounded. Passing false to "x ~= nil" shows that false does not arrive as
    /// nil.
    /// </summary>
    public static TheoryData<string, Func<LuaFunctionRef, object?>, object?> TypedCalls => new()
    {
        { "return x + 1", f => f.Call<int, long>(41), 42L },
        { "return x * 2", f => f.Call<double, double>(1.25), 2.5 },
        { "return x ~= nil", f => f.Call<bool, bool>(false), true },
        { "return x < y", f => f.Call<int, int, bool>(1, 2), true },
        { "return x .. 'b'", f => f.Call<string, string>("a"), "ab" },
        { "return x .. y", f => f.Call<string, int, string>("a", 7), "a7" },
        { "error('boom ' .. x)", f => f.Call<int, long>(3), typeof(LuaScriptException) },
        { "error('boom ' .. x)", f => f.Call<string, string>("s"), typeof(LuaScriptException) },
        { "return 'not a number'", f => f.Call<int, long>(1), typeof(LuaArgumentException) },
        { "return 1.5", f => f.Call<int, int, int>(1, 2), typeof(LuaArgumentException) },
    };

    [Theory]
    [MemberData(nameof(TypedCalls))]
    public void Typed_calls_give_the_result_or_the_error_and_leave_the_stack_and_call_depth_as_they_were(string body, Func<LuaFunctionRef, object?> call, object? expected)
    {
        using var lua = new LuaHost();
        var f = (LuaFunctionRef)lua.Run("return function(x, y) " + body + " end")[0]!;
        // Measured after the function has been fetched, so that only what the calls themselves
        // leave behind can change it.
        var top = lua.State.Lua.GetTop();
        // Repeating the call shows that a failure does not spoil the next one; the stack and depth
        // checks follow each round, whether it returned or threw.
        for (var i = 0; i < 3; i++)
        {
            if (expected is Type failure)
            {
                var e = Assert.Throws(failure, () => call(f));
                if (failure == typeof(LuaScriptException))
                    Assert.Matches(@"^test:1: boom \w+\nstack traceback:", e.Message);
            }
            else
            {
                Assert.Equal(expected, call(f));
            }
            Assert.Equal(top, lua.State.Lua.GetTop());
            Assert.Equal(0, lua.State.CallDepth);
        }
    }

    /// <summary>
    /// Integers are expected as long, the type in which Lua integers arrive. Comparing
    /// LuaMgr.Instance with itself reads the property twice, so both reads must give values that
    /// Lua holds equal.
    /// </summary>
    [Theory]
    [InlineData("return EngineGlobal.LuaMode.PackMode", 3L)]
    [InlineData("return GameMain.Step.LuaError", 10000L)]
    [InlineData("return LuaMgr.Instance == LuaMgr.Instance", true)]
    [InlineData("return LuaMgr.Instance:IsFileExist('') ", false)]
    [InlineData("return Application.Platform == RuntimePlatform.LinuxPlayer", true)]
    [InlineData("local o = SceneObject.New('made') return o.Name", "made")]
    [InlineData("return math.type(Time.FrameCount)", "integer")]
    public void Framework_and_engine_types_are_bound_under_their_names(string code, object expected)
    {
        using var lua = new LuaHost();
        Assert.Equal(expected, lua.Run(code)[0]);
    }

    /// <summary>
    /// A call with a colon passes the object as argument 1, so the first written argument is
    /// reported as #2. With a dot the string itself lands in the place of the object, which gives
    /// the "bad self" error.
    /// </summary>
    [Theory]
    [InlineData("LuaMgr.Instance:IsFileExist({})", "bad argument #2 to 'IsFileExist' (string expected, got table)")]
    [InlineData("LuaMgr.Instance.IsFileExist('x')", "bad self to 'IsFileExist'")]
    [InlineData("LuaMgr.Instance:FindFile('gone')", "no script asset 'gone.lua.bytes'")]
    [InlineData("LuaMgr.Instance.nothing = 1", "field or property 'nothing' cannot be set on LuaMgr")]
    [InlineData("return LuaMgr.Instance.nothing", "field or property 'nothing' does not exist on LuaMgr")]
    public void Wrong_uses_raise_script_errors_at_the_callers_line(string code, string message)
    {
        using var lua = new LuaHost();
        var text = lua.Error(code);
        Assert.StartsWith("test:1: ", text);
        Assert.Contains(message, text);
    }

    // Every error a script can cause names the script's line: bound setters, static and instance, and bound
    // calls in a tail position, whose caller's frame Lua keeps because bound functions are C functions to it.
    [Theory]
    [InlineData("local o = SceneObject.New('o')\no.Layer = {}", "test:2: bad argument #2 to 'Layer' (number expected, got table)")]
    [InlineData("local x = 1\nTime.TimeScale = 'fast'", "test:2: bad argument #1 to 'TimeScale' (number expected, got string)")]
    [InlineData("local function f() return LuaMgr.Instance:IsFileExist({}) end\nf()", "test:1: bad argument #2 to 'IsFileExist'")]
    [InlineData("local function f() return SceneObject.New('o'):GetComponent(42) end\nlocal y = f()", "test:1: ")]
    [InlineData("local x = 1\nlocal y = LuaMgr.Instance:IsFileExist()", "test:2: bad argument #2 to 'IsFileExist' (string expected, got no value)")]
    [InlineData("local y = LuaMgr.Instance:IsFileExist(nil)", "test:1: bad argument #2 to 'IsFileExist' (string expected, got nil)")]
    [InlineData("local t = setmetatable({}, { __index = function(t, k) return LuaMgr.Instance:FindFile(k) end })\nlocal v = t.gone",
        "test:1: FindFile: no script asset 'gone.lua.bytes'")]
    public void Errors_of_bound_members_name_the_script_line(string code, string message)
    {
        using var lua = new LuaHost();
        // The message must begin with the position, so the line number is part of the check: where
        // the wrong use stands on the second line of the script, "test:2:" is expected. A static
        // setter counts its value as argument 1, an instance setter as argument 2.
        Assert.StartsWith(message, lua.Error(code));
    }

    [Fact]
    public void Managed_exceptions_become_script_errors_thousands_of_times_and_the_state_stays_sound()
    {
        using var lua = new LuaHost();
        var plain = new Unexported();
        lua.Run("""
            function Hammer(obj, n)
              local failures, last = 0, nil
              for i = 1, n do
                local ok, e = pcall(LuaMgr.Instance.FindFile, LuaMgr.Instance, "missing" .. (i % 7))
                if not ok then failures = failures + 1 end
                ok, last = pcall(obj.Fail, obj, "try " .. i)
                if not ok then failures = failures + 1 end
              end
              return failures, last, obj:Add(20, 22)
            end
            """);
        // Each round makes two calls that fail, a missing file through a bound method and Fail
        // through reflection, so 5000 rounds count 10000 failures. Only the second call's message
        // is kept in last, which is why it ends with the final round's number. The closing Add
        // shows that ordinary calls still work after all the errors.
        var results = lua.Mgr.CallFunction("Hammer", plain, 5000)!;
        Assert.Equal(10000L, results[0]);
        Assert.Contains("refused: try 5000", (string)results[1]!);
        Assert.Equal(42L, results[2]);
        // Both collectors run before Hammer is used again, so a managed object or Lua reference
        // released too early would show up in the second run.
        lua.Run("collectgarbage('collect')");
        lua.Mgr.LuaGC();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        results = lua.Mgr.CallFunction("Hammer", plain, 500)!;
        Assert.Equal(1000L, results[0]);
    }

    [Fact]
    public void Lua_functions_serve_as_framework_callbacks()
    {
        using var lua = new LuaHost();
        new SceneObject("main").AddComponent<GameMain>();
        lua.Run("""
            seen = {}
            GameMain.onFocus = function(focused) seen[#seen + 1] = focused end
            GameMain.onPause = function(paused) seen[#seen + 1] = paused and "paused" or "resumed" end
            """);
        // Each event gets its own Step, so the callbacks run one at a time and the order in seen
        // is fixed.
        lua.Host.InjectFocus(false);
        lua.Host.Step();
        lua.Host.InjectPause(true);
        lua.Host.Step();
        lua.Host.InjectFocus(true);
        lua.Host.Step();
        // Lua cannot concatenate booleans, so the two focus values go through tostring, while the
        // pause entry is already a string.
        Assert.Equal("false,paused,true", lua.Eval("tostring(seen[1]) .. ',' .. seen[2] .. ',' .. tostring(seen[3])"));
    }

    [Fact]
    public void A_script_restarting_its_own_state_finishes_first_and_old_callbacks_are_dropped()
    {
        using var lua = new LuaHost();
        new SceneObject("main").AddComponent<GameMain>();
        // Kept from before the restart, because lua.State gives the new state afterwards.
        var old = lua.State;
        lua.Run("""
            function Again()
              GameMain.onFocus = function(focused) error("an old state's callback ran") end
              LuaMgr.Instance:Restart()
              -- The old state is released only once this call has returned.
              return "still running", LuaMgr.Instance.lua ~= nil
            end
            """);
        // The function restarts the state it is running in and must still return both its results;
        // only then may the old state be closed, which the next checks confirm.
        var results = lua.Mgr.CallFunction("Again")!;
        Assert.Equal(["still running", true], results);
        Assert.True(old.IsClosed);
        Assert.NotSame(old, lua.State);
        Assert.Throws<LuaStateClosedException>(() => old.DoString("return 1"));

        // onFocus still holds the function from the closed state. Raising the event must skip it
        // with a warning; had it run, its error call would have shown up in the log as an error.
        lua.Host.InjectFocus(false);
        lua.Host.Step();
        Assert.Contains(lua.Host.Logs.Messages, m => m.Level == LogLevel.Warning && m.Text.Contains("dropped a call", StringComparison.Ordinal));
        Assert.DoesNotContain(lua.Host.Logs.Messages, m => m.Level >= LogLevel.Error);
        // The fresh state works.
        Assert.Equal(3L, lua.Eval("1 + 2"));
    }

    [Fact]
    public void The_debugger_address_is_stored_as_text_never_run()
    {
        using var lua = new LuaHost();
        // The quote would end a Lua string literal. If the text were pasted into a script, the
        // part after it would run and set Injected, so a nil Injected proves that it was handed
        // over as a value.
        const string address = "10.0.0.1' ; Injected = true ; x = '";
        lua.Mgr.OpenZbsDebugger(address);
        Assert.Equal(address, lua.Eval("DebugServerIp"));
        Assert.Null(lua.Eval("Injected"));
        // Only the editor sets it at restart, to the loopback host.
        lua.Mgr.Restart();
        Assert.Null(lua.Eval("DebugServerIp"));
        LuaMgr.InEditor = true;
        lua.Mgr.Restart();
        Assert.Equal("localhost", lua.Eval("DebugServerIp"));
    }

    /// <summary>
    /// The same read of an unknown member raises an error before LaterStart and gives nil after it,
    /// so a script's misspelled member is reported only during the early phase.
    /// </summary>
    [Fact]
    public void The_index_error_switch_turns_off_at_LaterStart()
    {
        using var lua = new LuaHost();
        Assert.Contains("does not exist", lua.Error("return LuaMgr.Instance.nothing"));
        lua.Mgr.LaterStart(new SceneObject("driver"));
        Assert.Null(lua.Eval("LuaMgr.Instance.nothing"));
        // Neither the failed read nor the switch may leave a value on the Lua stack.
        Assert.Equal(0, Quarry.Framework.LuaNative.lua_gettop(lua.State.Handle));
    }
}
