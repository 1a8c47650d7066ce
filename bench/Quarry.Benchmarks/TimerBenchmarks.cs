using BenchmarkDotNet.Attributes;
using Quarry.Engine.Testing;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>One pass of the timer service over running timers that are not due, against the same countdown in a bare loop.</summary>
[MemoryDiagnoser]
public class TimerBenchmarks
{
    private TestHost host = null!;
    private KTimer service = null!;
    private Countdown[] bare = [];
    private double now;

    [Params(10_000)]
    public int Timers;

    [GlobalSetup(Target = nameof(Pass))]
    public void SetupService()
    {
        host = new TestHost(delta: 1.0 / 60.0);
        service = KTimer.Instance;
        for (int i = 0; i < Timers; i++)
        {
            // Half on each clock, all far from due: the pass advances every one and fires none.
            new KTimer.TimerInfo(1e9, 1e9, static (_, _) => { }, null) { MaxRepeatNum = -1, RealTime = (i & 1) == 0 }.Begin();
        }
    }

    [GlobalCleanup(Target = nameof(Pass))]
    public void CleanupService() => host.Dispose();

    [GlobalSetup(Target = nameof(BareCountdowns))]
    public void SetupBare()
    {
        bare = new Countdown[Timers];
        for (int i = 0; i < bare.Length; i++)
            bare[i] = new Countdown { Left = 1e9, Speed = 1f };
    }

    /// <summary>The least a pass does: per timer, the elapsed time off its countdown and a due check.</summary>
    [Benchmark(Baseline = true)]
    public int BareCountdowns()
    {
        now += 1.0 / 60.0;
        var due = 0;
        var items = bare;
        for (int i = 0; i < items.Length; i++)
        {
            var c = items[i];
            var elapsed = now - c.LastTime;
            c.LastTime = now;
            c.Left -= elapsed * c.Speed;
            if (c.Left <= 0)
                due++;
        }

        return due;
    }

    [Benchmark]
    public int Pass()
    {
        now += 1.0 / 60.0;
        service.Pass(now, now);
        return service.Count;
    }

    public sealed class Countdown
    {
        public double Left;
        public double LastTime;
        public float Speed;
    }
}
