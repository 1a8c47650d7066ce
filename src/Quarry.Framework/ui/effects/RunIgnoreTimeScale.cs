using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>Runs its particle system, children included, in real time: a paused or slowed game does not slow it.</summary>
public sealed class RunIgnoreTimeScale : Behaviour
{
    public ParticleSystem? ps;

    protected override void Start() => ps = SceneObject.GetComponent<ParticleSystem>();

    // The frame's unscaled step, not the time since start-up: the system is held and moved only from here.
    protected override void Update()
    {
        if (ps is { IsAlive: true })
            ps.Simulate(Time.UnscaledDeltaTime, true, false);
    }
}
