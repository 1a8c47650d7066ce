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

    private static ParticleSystem Emitter(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
            obj.Transform.SetParent(parent, false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.EmissionRate = 50;
        ps.StartLifetime = 10;
        return ps;
    }

    [Fact]
    public void A_driven_simulation_holds_the_systems_so_the_frame_no_longer_moves_them()
    {
        var parent = Emitter("parent");
        var child = Emitter("child", parent.Transform);
        var free = Emitter("free");
        host.Step();
        var start = free.ParticleCount;
        Assert.True(start > 0);

        parent.Simulate(0.2f, true, false);
        var driven = parent.ParticleCount;
        Assert.True(driven >= start + 9, $"{driven} particles after a 0.2 s simulation");
        Assert.Equal(driven, child.ParticleCount);
        Assert.True(parent.IsPaused && child.IsPaused && !free.IsPaused);
        host.Step(5);
        Assert.Equal((driven, driven), (parent.ParticleCount, child.ParticleCount));
        Assert.True(free.ParticleCount > start + 3);

        // Without the children only this one moves; a restart begins again from no particles.
        parent.Simulate(0.1f, false, true);
        Assert.InRange(parent.ParticleCount, 4, 6);
        Assert.Equal(driven, child.ParticleCount);
        // Play gives it back to the frame.
        var before = parent.ParticleCount;
        parent.Play();
        host.Step(3);
        Assert.True(parent.ParticleCount > before);
        Assert.False(parent.IsPaused);
    }
}
