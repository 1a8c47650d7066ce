using BenchmarkDotNet.Attributes;
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Benchmarks;

/// <summary>One frame of the loop with many active behaviours whose Update does nothing.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private TestHost host = null!;

    [Params(10_000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(delta: 1.0 / 60.0);
        for (int i = 0; i < Behaviours; i++)
            new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        // Steady state: every Start has run and the lists have their final size.
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The same number of plain virtual calls, without the engine around them.</summary>
    [Benchmark(Baseline = true)]
    public void BareVirtualCalls()
    {
        var items = bare;
        for (int i = 0; i < items.Length; i++)
            items[i].Tick();
    }

    [Benchmark]
    public void OneFrame() => host.Step();

    private Ticker[] bare = [];

    [GlobalSetup(Target = nameof(BareVirtualCalls))]
    public void SetupBare()
    {
        bare = new Ticker[Behaviours];
        for (int i = 0; i < bare.Length; i++)
            bare[i] = new Ticker();
    }

    [GlobalCleanup(Target = nameof(BareVirtualCalls))]
    public void CleanupBare()
    {
    }

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }

    public class Ticker
    {
        public virtual void Tick()
        {
        }
    }
}
