/*
 * Checks the generated wrappers between Lua and C#: constructors, members, indexers, static
 * setters, events and references to script values. Most checks run a chunk and compare the
 * converted result, or change something from the script and look at it from C#. The last test
 * holds Lua functions and tables in C#, where they depend on the main thread and on their state
 * being open.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.script;

public sealed class LuaGeneratedBindingTests
{
    /// <summary>
    /// The expected type shows the conversion: floating-point members arrive as Lua floats and
    /// compare with a double, while counts and enum values arrive as integers and compare with a
    /// long.
    /// </summary>
    [Theory]
    [InlineData("local v = Vector3.New(1, 2, 3) return v.X + v.Y + v.Z", 6.0)]     // struct constructor and fields
    [InlineData("return Vector3.New(3, 4, 0):Length()", 5.0)]                     // struct method
    [InlineData("return Vector3.New(2).Z", 2.0)]                                  // overload by argument count
    [InlineData("return Vector3.Zero.Y", 0.0)]                                    // static property of a struct
    [InlineData("local l = List.New() l:Add(1) l:Add('a') return l.Count", 2L)]
    [InlineData("local l = List.New() l:Add(7) return l[0]", 7L)]                 // indexer with a number key
    [InlineData("local l = List.New() l:Add(7) l[0] = 9 return l[0]", 9L)]
    [InlineData("local d = Dictionary.New() d:Add('k', 3) return d:get_Item('k')", 3L)]
    [InlineData("local d = Dictionary.New() return d:ContainsKey('k')", false)]
    [InlineData("return LoadSceneMode.Additive", 1L)]
    [InlineData("local o = SceneObject.New('x') o.Name = 'renamed' return o.Name", "renamed")]
    [InlineData("local o = SceneObject.New('x') return o.Transform.SceneObject == o", true)]
    [InlineData("return UpdateManager.UpdateFileUnit ~= nil and UpdateManager.UpdateFileUnit.New ~= nil", true)] // nested type as Outer.Inner
    [InlineData("return KFileUtil.FileExists('/nowhere/at/all')", false)]
    public void Generated_wrappers_convert_values_both_ways(string code, object expected)
    {
        using var lua = new LuaHost();
        Assert.Equal(expected, lua.Run(code)[0]);
    }

    [Fact]
    public void Static_setters_and_optional_arguments_reach_the_framework()
    {
        using var lua = new LuaHost();
        lua.Run("Time.TimeScale = 0.5; Log.Info('from a script'); Log.Warning('with context', 'ctx')");
        Assert.Equal(0.5f, Time.TimeScale);
        // The time scale is static and outlives the script state, so it is set back to normal
        // speed here.
        Time.TimeScale = 1f;
        Assert.True(lua.Host.Logs.Contains("from a script", LogLevel.Info));
        Assert.Contains(lua.Host.Logs.Messages, m => m.Text == "with context" && m.Context == "ctx");
    }

    [Fact]
    public void Script_functions_are_added_to_and_removed_from_framework_events()
    {
        using var lua = new LuaHost();
        SceneManager.RegisterScene("Evented", _ => { });
        // onLoaded is a global so that the later chunk can pass the very same function to the
        // remove call. An enum reaches a script function as a number, which is why the mode is
        // joined to the name as 1.
        lua.Run("""
            loads = {}
            function onLoaded(scene, mode) loads[#loads + 1] = scene.Name .. ":" .. mode end
            SceneManager.add_SceneLoaded(onLoaded)
            """);
        SceneManager.LoadScene("Evented", LoadSceneMode.Additive);
        lua.Run("SceneManager.remove_SceneLoaded(onLoaded)");
        // The second load comes after the removal, so it must add no entry; a listener left behind
        // would give "Evented:1,Evented:1".
        SceneManager.LoadScene("Evented", LoadSceneMode.Additive);
        Assert.Equal("Evented:1", lua.Eval("table.concat(loads, ',')"));
    }

    [Fact]
    public void Script_references_are_refused_off_the_main_thread_and_dropped_once_their_state_is_gone()
    {
        using var lua = new LuaHost();
        lua.Run("t = { x = 1 }; function f() return 2 end");
        var f = lua.State.GetFunction("f")!;
        var t = (LuaTableRef)lua.Eval("t")!;
        Exception? offThread = null;
        // The exception is caught on the worker itself, because one that leaves a thread's start
        // method would end the test process.
        var worker = new Thread(() => offThread = Record.Exception(() => f.Call()));
        worker.Start();
        // Join comes before offThread is read, so the worker's write is finished and visible here.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the worker thread did not finish");
        Assert.IsType<InvalidOperationException>(offThread);
        // The refused call must leave the reference usable on the main thread. The function
        // declares no parameters, so Lua drops the extra 0.
        Assert.Equal(2L, f.Call<int, long>(0));

        // Once the state is closed the references turn quiet instead of throwing: a call gives no
        // results and a table read gives null. The warning in the log is what tells that a call
        // was dropped.
        lua.Mgr.Close();
        Assert.Empty(f.Call());
        Assert.Null(t["x"]);
        Assert.False(f.IsAlive);
        Assert.Contains(lua.Host.Logs.Messages, m => m.Level == LogLevel.Warning && m.Text.Contains("dropped a call of a script function", StringComparison.Ordinal));
    }
}
