/*
 * Checks the script coroutines that coroutine.start runs on the host's frames: when waits resume,
 * how failures are reported and what a state restart does to them. A started coroutine runs at
 * once up to its first wait, and Host.Step or StepUntil then drives it from the test. Scripts hand
 * their results back through globals, which the tests read with Eval between frames. Errors raised
 * in a started coroutine go to the host's log, while misuse outside one is thrown to the caller.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.script;

public sealed class LuaCoroutinesTests
{
    // The host steps 0.02 s per frame.
    [Theory]
    [InlineData("coroutine.step()", 1)]
    [InlineData("coroutine.step(3)", 3)]
    [InlineData("coroutine.wait(0.1)", 5)]
    [InlineData("coroutine.wait(0)", 1)]
    [InlineData("coroutine.waitfor(function() return Time.FrameCount >= startFrame + 4 end)", 4)]
    public void Waits_resume_after_the_right_number_of_frames(string wait, int frames)
    {
        // The body goes into the script text, so each row tests one wait. At 0.02 s a frame,
        // wait(0.1) needs 0.1 / 0.02 = 5 frames, and wait(0) still gives up one frame.
        using var lua = new LuaHost();
        lua.Run($$"""
            startFrame = Time.FrameCount
            done = nil
            coroutine.start(function(a, b)
              before = a + b
              {{wait}}
              done = Time.FrameCount - startFrame
            end, 1, 2)
            """);
        // No frame has passed yet, so 3 shows that start ran the body up to the wait and passed on
        // its extra arguments 1 and 2.
        Assert.Equal(3L, lua.Eval("before"));
        // Stopping one frame short proves that the wait doesn't end early; the single step after
        // it proves that it doesn't end late. For a one-frame wait this steps zero frames.
        lua.Host.Step(frames - 1);
        Assert.Null(lua.Eval("done"));
        lua.Host.Step();
        Assert.Equal((long)frames, lua.Eval("done"));
    }

    [Fact]
    public void Waiting_for_an_engine_operation_resumes_when_it_is_done()
    {
        using var lua = new LuaHost();
        // The scene must be registered under this name before the script asks to load it. The
        // empty callback is enough, as the script looks only at the operation and at the scene's
        // presence.
        SceneManager.RegisterScene("Extra", _ => { });
        lua.Run("""
            coroutine.start(function()
              local op = coroutine.waitfor(SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive))
              loaded = op.IsDone and SceneManager.GetSceneByName("Extra") ~= nil
            end)
            """);
        // The global loaded stays nil until the coroutine resumes, and becomes true only if
        // waitfor returned the finished operation and the scene can be found by then.
        lua.Host.StepUntil(() => lua.Eval("loaded") is true, 10, "the coroutine to see the scene loaded");
    }

    [Fact]
    public void A_coroutine_waits_for_a_web_request_and_reads_its_bytes()
    {
        using var lua = new LuaHost();
        var file = Path.Combine(lua.Folder, "data.txt");
        File.WriteAllText(file, "hello from disk");
        // The request is a local of the coroutine, so text and result are copied to globals, where
        // the test can read them once the wait is over.
        lua.Run($$"""
            coroutine.start(function()
              local req = WebRequest.Get("file://{{file}}")
              coroutine.waitfor(req:SendWebRequest())
              body, result = req.Text, req.Result
            end)
            """);
        lua.Host.StepUntil(() => lua.Eval("body") != null, 10, "the script to read the file");
        Assert.Equal("hello from disk", lua.Eval("body"));
        Assert.Equal(true, lua.Eval("result == WebRequestResult.Success"));
    }

    [Fact]
    public void Stopped_and_failing_coroutines_end_and_others_go_on()
    {
        using var lua = new LuaHost();
        // The handle co is a global because a later chunk has to stop that coroutine. The third
        // coroutine stops itself, so it must not get past its next step; if it did, other would
        // become -1 and spoil the count below.
        lua.Run("""
            ticks, other = 0, 0
            co = coroutine.start(function() while true do ticks = ticks + 1; coroutine.step() end end)
            coroutine.start(function() coroutine.step(); error("broken coroutine") end)
            coroutine.start(function() coroutine.stop(coroutine.running()); coroutine.step(); other = -1 end)
            coroutine.start(function() for i = 1, 5 do other = other + 1; coroutine.step() end end)
            """);
        // ticks is 1 right after the start and 3 after two frames. The five frames after the stop
        // must not raise it. The last coroutine counts once at its start and once in each of the
        // next four frames, which gives 5.
        lua.Host.Step(2);
        lua.Run("coroutine.stop(co)");
        lua.Host.Step(5);
        Assert.Equal(3L, lua.Eval("ticks"));
        Assert.Equal(5L, lua.Eval("other"));
        // Exactly one error is expected: stopping a coroutine, from outside or from within, must
        // not be logged as a failure.
        var error = Assert.Single(lua.Host.Logs.Texts(LogLevel.Error));
        Assert.StartsWith("Lua coroutine failed: ", error);
        Assert.Contains("broken coroutine", error);
        Assert.Contains("stack traceback:", error);
    }

    [Theory]
    [InlineData("coroutine.wait(1)", "'coroutine.wait' may only be called inside a coroutine started with coroutine.start")]
    [InlineData("coroutine.wrap(function() coroutine.step() end)()", "'coroutine.step' may only be called inside")]
    [InlineData("coroutine.start(function() coroutine.waitfor(42) end)", "bad argument #1 to 'waitfor' (operation or function expected, got number)")]
    [InlineData("coroutine.start(42)", "bad argument #1 to 'start' (function expected, got number)")]
    public void Waits_outside_started_coroutines_and_bad_arguments_are_script_errors(string code, string message)
    {
        using var lua = new LuaHost();
        // Here the bad wait is inside a started coroutine, so the error ends that coroutine and
        // lands in the log, and Run returns normally. In the other rows the error reaches the
        // calling chunk and Error catches it.
        if (code.Contains("waitfor(42)", StringComparison.Ordinal))
        {
            lua.Run(code);
            Assert.Contains(message, Assert.Single(lua.Host.Logs.Texts(LogLevel.Error)));
            return;
        }
        Assert.Contains(message, lua.Error(code));
    }

    [Fact]
    public void A_restart_stops_the_old_states_coroutines_before_it_goes()
    {
        using var lua = new LuaHost();
        // Keep the old state now: after the restart lua.State returns the new one, and the old
        // one's coroutine count could not be reached through it.
        var old = lua.State;
        lua.Run("coroutine.start(function() while true do coroutine.step() end end)");
        Assert.Equal(1, LuaCoroutines.Of(old)!.Count);
        lua.Host.Step(2);
        lua.Mgr.Restart();
        Assert.True(old.IsClosed);
        Assert.Equal(0, LuaCoroutines.Of(old)!.Count);
        // Further frames must neither resume the dropped coroutine nor repeat the message, so one
        // entry of warning level or above is all the log may hold.
        lua.Host.Step(3);
        var warning = Assert.Single(lua.Host.Logs.Messages, m => m.Level >= LogLevel.Warning);
        Assert.Equal("Lua: stopped 1 script coroutine(s) of a Lua state that is going (closed or restarted)", warning.Text);
    }

    [Fact]
    public void A_coroutine_may_restart_the_state_it_runs_in()
    {
        using var lua = new LuaHost();
        var old = lua.State;
        // The restart closes the state whose coroutine is still on the stack, so control comes
        // back into a state that is already going. This has to end without a crash or a logged
        // error.
        lua.Run("coroutine.start(function() coroutine.step(); LuaMgr.Instance:Restart(); after = true end)");
        lua.Host.Step(3);
        Assert.True(old.IsClosed);
        Assert.Null(lua.Eval("after")); // the fresh state has no such global
        // Only errors are ruled out, as a warning about stopped coroutines is a normal part of a
        // restart.
        Assert.DoesNotContain(lua.Host.Logs.Messages, m => m.Level >= LogLevel.Error);
    }
}
