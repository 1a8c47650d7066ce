using BenchmarkDotNet.Attributes;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>
/// One frame with many script instances updated: each through its own <see cref="LuaMono"/> (the engine calls
/// every component; the first of them runs all their functions in one protected call), against one script
/// event listener that updates them all in Lua.
/// </summary>
[MemoryDiagnoser]
public class LuaMonoBenchmarks
{
    private const string Counter = """
        package.preload.Counter = function()
          local C = {}
          C.__index = C
          function C.new(cls, go, args) return setmetatable({ n = 0 }, cls) end
          function C:Update() self.n = self.n + 1 end
          return C
        end
        """;

    [Params(1000)]
    public int Instances;

    private TestHost host = null!;

    private void Start(bool components)
    {
        host = new TestHost(delta: 1.0 / 60.0);
        LuaMgr.Instance.Restart();
        var state = LuaMgr.Instance.lua!;
        state.DoString(Counter, "=bench");
        if (components)
        {
            for (int i = 0; i < Instances; i++)
                last = new SceneObject("c" + i).AddComponentLua("Counter.lua", null) ?? throw new InvalidOperationException("Counter did not load: " + string.Join("; ", host.Logs.Texts(Quarry.Engine.Logging.LogLevel.Error)));
        }
        else
        {
            LuaMgr.Instance.LaterStart(new SceneObject("driver"));
            state.DoString($$"""
                local C = require "Counter"
                local list = {}
                for i = 1, {{Instances}} do list[i] = C.new(C) end
                UpdateEvent:Add(function(dt) for i = 1, #list do list[i]:Update() end end)
                """, "=bench");
        }
        // Steady state: every Start has run.
        host.Step(10);
        if (last != null && last["n"] is not 10L)
            throw new InvalidOperationException("the instances are not updated each frame: n = " + last["n"]);
    }

    private LuaTableRef? last;

    [GlobalSetup(Target = nameof(OneListenerUpdatesAll))]
    public void SetupListener() => Start(components: false);

    [GlobalSetup(Target = nameof(OneLuaMonoEach))]
    public void SetupComponents() => Start(components: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaMgr.Instance.Close();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void OneListenerUpdatesAll() => host.Step();

    [Benchmark]
    public void OneLuaMonoEach() => host.Step();
}
