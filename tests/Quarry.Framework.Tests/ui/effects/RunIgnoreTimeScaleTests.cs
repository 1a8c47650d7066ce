/*
 * Checks that a particle system with RunIgnoreTimeScale, and a child system below it, emit as many
 * particles as an identical system simulated by hand in unscaled time. One Simulate call of 0.05 s
 * is paired with each host step, so the counts can be compared exactly.
 */
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.ui.effects;

public sealed class RunIgnoreTimeScaleTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.05);

    public void Dispose()
    {
        // The time scale is static and would leak into later tests.
        Time.TimeScale = 1;
        host.Dispose();
    }

    private static ParticleSystem Emitter(string name)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.EmissionRate = 30;
        // Outlasts the run of about 2 s, so no particle expires and the count equals the number
        // emitted.
        ps.StartLifetime = 100;
        ps.Duration = 100;
        return ps;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_system_moves_by_each_frames_unscaled_time_whatever_the_time_scale(float timeScale)
    {
        var driven = Emitter("driven");
        var child = Emitter("child");
        child.Transform.SetParent(driven.Transform, false);
        driven.SceneObject.AddComponent<RunIgnoreTimeScale>();
        // The same system moved by hand, 0.05 s a frame.
        var reference = Emitter("reference");
        host.Step();
        reference.Simulate(0.05f, false, true);
        Time.TimeScale = timeScale;

        for (var i = 0; i < 40; i++)
        {
            host.Step();
            reference.Simulate(0.05f, false, false);
        }

        Assert.Equal(reference.ParticleCount, driven.ParticleCount);
        Assert.Equal(reference.ParticleCount, child.ParticleCount);
        // 41 frames of 0.05 s at 30 a second give about 61; this also rules out two equal counts
        // of zero.
        Assert.InRange(driven.ParticleCount, 55, 65);
    }
}
