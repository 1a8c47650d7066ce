using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>Runs its particle system, children included, in real time: a paused or slowed game does not slow it.</summary>
public sealed class RunIgnoreTimeScale : Behaviour
{
    public ParticleSystem? ps;

    // Held from the start, so that not even the first frame moves it by game time as well.
    protected override void Awake()
    {
        ps = SceneObject.GetComponent<ParticleSystem>();
        ps?.Simulate(0, true, false);
    }

    protected override void Start() => ps = SceneObject.GetComponent<ParticleSystem>();

    // The frame's unscaled step, not the time since start-up: the system is held and moved only from here.
    protected override void Update()
    {
        if (ps is { IsAlive: true })
            ps.Simulate(Time.UnscaledDeltaTime, true, false);
    }
}
