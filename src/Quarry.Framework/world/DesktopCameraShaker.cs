using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>The camera-shake effect on the desktop: moves and turns the camera it is given, and puts it back at rest when no shake is active.</summary>
[LuaExport]
public sealed class DesktopCameraShaker : Behaviour, ICameraShaker
{
    private readonly List<CameraShakeInstance> shakes = [];
    private bool displaced;
    private Vector3 restPosition;
    private Quaternion restRotation;

    /// <summary>The camera moved; the camera on this object when unset.</summary>
    public Camera? target;

    /// <summary>Where new shakes draw their phases.</summary>
    public IRandomSource random = SeededRandomSource.Unseeded();

    /// <summary>The shakes still held.</summary>
    public IReadOnlyList<CameraShakeInstance> Shakes => shakes;

    /// <inheritdoc />
    public CameraShakeInstance StartShake(float magnitude, float roughness, float fadeInTime, Vector3 posInfluence, Vector3 rotInfluence)
    {
        var shake = new CameraShakeInstance(magnitude, roughness, fadeInTime, posInfluence, rotInfluence, random);
        shakes.Add(shake);
        return shake;
    }

    /// <inheritdoc />
    public void FadeOut(CameraShakeInstance shake, float fadeOutTime) => shake.StartFadeOut(fadeOutTime);

    protected override void LateUpdate()
    {
        var camera = target ?? GetComponent<Camera>();
        if (!EngineObject.Exists(camera))
            return;
        var ts = camera!.Transform;
        var position = Vector3.Zero;
        var rotation = Vector3.Zero;
        var active = false;
        for (var i = shakes.Count - 1; i >= 0; i--)
        {
            var (p, r) = shakes[i].Step(Time.DeltaTime);
            if (shakes[i].IsActive)
            {
                active = true;
                position += p;
                rotation += r;
            }
            else if (shakes[i].DeleteOnInactive)
            {
                shakes.RemoveAt(i);
            }
        }

        if (active)
        {
            if (!displaced)
            {
                restPosition = ts.LocalPosition;
                restRotation = ts.LocalRotation;
                displaced = true;
            }
            ts.LocalPosition = restPosition + position;
            ts.LocalRotation = restRotation * Rotations.FromEuler(rotation);
        }
        else if (displaced)
        {
            ts.LocalPosition = restPosition;
            ts.LocalRotation = restRotation;
            displaced = false;
        }
    }
}
