using System.Numerics;

namespace Quarry.Framework;

/// <summary>The camera-shake effect: starts shakes and fades them out.</summary>
public interface ICameraShaker
{
    /// <summary>
    /// Starts a shake of strength <paramref name="magnitude"/> and speed <paramref name="roughness"/> that fades in over
    /// <paramref name="fadeInTime"/> seconds; the influences scale its movement (map units) and turn (degrees) per axis.
    /// </summary>
    CameraShakeInstance StartShake(float magnitude, float roughness, float fadeInTime, Vector3 posInfluence, Vector3 rotInfluence);

    /// <summary>Fades <paramref name="shake"/> out over <paramref name="fadeOutTime"/> seconds.</summary>
    void FadeOut(CameraShakeInstance shake, float fadeOutTime);
}
