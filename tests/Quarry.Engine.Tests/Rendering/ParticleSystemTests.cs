using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);

    public void Dispose() => host.Dispose();

    /// <summary>Runs <paramref name="work"/> on a thread of its own; fails if it has not returned within 20 s.</summary>
    private static void ReturnsAtAll(Action work, string what)
    {
        var thread = new Thread(() => work()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), what + " did not return");
    }

    [Fact]
    public void A_huge_emission_rate_fills_the_emitter_in_one_step()
    {
        // Far above 2^24 particles are due in one step: counted one by one in single precision, the debt
        // would never fall.
        var sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
        sparks.EmissionRate = 1e9f;
        sparks.MaxParticles = 300;
        host.Step();
        ReturnsAtAll(() => sparks.Simulate(0.03f), "a step emitting 3e7 particles");
        Assert.Equal(300, sparks.ParticleCount);
    }

    [Fact]
    public void A_long_simulation_runs_to_its_end()
    {
        // 3e6 s in steps of 1/30 s: subtracting a step from so long a span in single precision changes nothing.
        var sparks = new SceneObject("sparks").AddComponent<ParticleSystem>();
        sparks.MaxParticles = 0;
        sparks.Loop = false;
        sparks.Duration = 1e7f;
        host.Step();
        ReturnsAtAll(() => sparks.Simulate(3e6f), "a simulation of 3e6 s");
        Assert.True(sparks.IsPlaying);
        sparks.Simulate(7.1e6f);
        Assert.False(sparks.IsPlaying);
    }
}
