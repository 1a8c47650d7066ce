/*
 * Runs Lua snippets against KTimer and PoolManager, then reads the results back through lua.Eval.
 * The pools and the LuaError flag are static, so the constructor resets them and Dispose releases
 * the pools again, keeping tests independent.
 */
using Quarry.Framework.Tests.script;

namespace Quarry.Framework.Tests.world;

/// <summary>Scripts drive the timer service and the object pools through the generated binding.</summary>
public sealed class WorldScriptTests : IDisposable
{
    private readonly LuaHost lua = new();

    public WorldScriptTests()
    {
        EngineGlobal.LuaError = false;
        PoolManager.ReleaseAll();
    }

    public void Dispose()
    {
        PoolManager.ReleaseAll();
        lua.Dispose();
    }

    [Fact]
    public void A_script_timer_fires_with_its_numbers_and_parameters_and_ends()
    {
        // The first timer ends through MaxRepeatNum after passing 1 and 2; the second repeats
        // until its WhenFinish predicate sees 3. Both must then leave the service, bringing Count
        // from 2 to 0.
        lua.Run("""
            fired = {}
            timer = KTimer.TimerInfo.New(0.1, 0.1, function(n, p) fired[#fired + 1] = n end, nil)
            timer.MaxRepeatNum = 2
            timer:Begin()
            forever = KTimer.TimerInfo.New(0.1, true, function(n) last = n end, nil):WhenFinish(function() return last == 3 end)
            forever:Begin()
            """);
        Assert.Equal(2L, lua.Eval("KTimer.Instance.Count"));

        lua.Host.Step(25);

        Assert.Equal("1,2", lua.Eval("table.concat(fired, ',')"));
        Assert.Equal(true, lua.Eval("timer.IsStoped"));
        Assert.Equal(3L, lua.Eval("last"));
        Assert.Equal(0L, lua.Eval("KTimer.Instance.Count"));
    }

    [Fact]
    public void A_script_spawns_frees_and_spawns_the_same_copy_under_the_pool_root()
    {
        lua.Run("""
            template = SceneObject.New("Hit")
            first = PoolManager.SpawnTemplate(template, true)
            PoolManager.Free(first)
            second = PoolManager.SpawnTemplate(template)
            """);
        Assert.Equal("Hit_1", lua.Eval("second.Name"));
        Assert.Equal(true, lua.Eval("rawequal(first, second) or first == second"));
        Assert.Equal(PoolManager.RootName, lua.Eval("PoolManager.objRoot.Name"));
        // The count is 1 although second has not been freed, so it does not cover idle copies
        // alone.
        Assert.Equal(1, PoolManager.PooledCount);
    }
}
