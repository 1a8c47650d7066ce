namespace Quarry.Engine.Audio;

/// <summary>
/// The ears of the scene: positional sources are heard from the first enabled listener on an active object.
/// The UI manager switches listeners between the world and UI cameras as it changes modes.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> enabled = [];

    /// <summary>The listener positional sources are measured against: the first enabled one still enabled, or null.</summary>
    public static AudioListener? Current => enabled.Count > 0 ? enabled[0] : null;

    protected override void OnEnable() => enabled.Add(this);

    protected override void OnDisable() => enabled.Remove(this);
}
