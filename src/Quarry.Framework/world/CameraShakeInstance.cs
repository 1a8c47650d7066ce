using System.Numerics;

namespace Quarry.Framework;

/// <summary>One running camera shake: a smooth wobble per axis whose strength fades in, holds, and fades out.</summary>
[LuaExport]
public sealed class CameraShakeInstance
{
    private readonly float fadeInTime;
    private readonly float[] phases = new float[12];
    private float fadeOutTime;
    private float fade;
    private bool sustain = true;
    private float tick;

    /// <summary>A shake whose wobble starts at phases drawn from <paramref name="random"/>.</summary>
    public CameraShakeInstance(float magnitude, float roughness, float fadeInTime, Vector3 posInfluence, Vector3 rotInfluence, IRandomSource random)
    {
        Magnitude = magnitude;
        Roughness = roughness;
        PositionInfluence = posInfluence;
        RotationInfluence = rotInfluence;
        this.fadeInTime = fadeInTime;
        for (var i = 0; i < phases.Length; i++)
            phases[i] = random.NextFloat(0, 1);
    }

    public float Magnitude { get; set; }

    public float Roughness { get; set; }

    public Vector3 PositionInfluence { get; set; }

    public Vector3 RotationInfluence { get; set; }

    /// <summary>The shaker drops the shake once it has faded out.</summary>
    public bool DeleteOnInactive { get; set; }

    /// <summary>The present strength, from 0 to 1.</summary>
    public float CurrentFade => fade;

    /// <summary>Still fading in, holding, or not yet faded out.</summary>
    public bool IsActive => sustain || fade > 0;

    /// <summary>Starts the fade-out; 0 seconds stops at once.</summary>
    public void StartFadeOut(float seconds)
    {
        sustain = false;
        fadeOutTime = seconds;
        if (seconds <= 0)
            fade = 0;
    }

    /// <summary>Advances by <paramref name="deltaTime"/>; gives this frame's offset (map units) and turn (degrees).</summary>
    public (Vector3 Position, Vector3 Rotation) Step(float deltaTime)
    {
        if (sustain)
            fade = fadeInTime > 0 ? Math.Min(1, fade + deltaTime / fadeInTime) : 1;
        else
            fade = fadeOutTime > 0 ? Math.Max(0, fade - deltaTime / fadeOutTime) : 0;
        tick += deltaTime * Roughness;
        var strength = Magnitude * fade;
        var wobble = new Vector3(Wave(0), Wave(1), Wave(2));
        var turn = new Vector3(Wave(3), Wave(4), Wave(5));
        return (strength * wobble * PositionInfluence, strength * turn * RotationInfluence);
    }

    // Two sines at an irrational ratio per axis: smooth, never quite repeating, within ±1.
    private float Wave(int axis) =>
        (float)(0.6 * Math.Sin(2 * Math.PI * (tick + phases[axis])) + 0.4 * Math.Sin(2 * Math.PI * (tick * 2.618 + phases[axis + 6])));
}
