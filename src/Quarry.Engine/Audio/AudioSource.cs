namespace Quarry.Engine.Audio;

/// <summary>
/// Plays a clip through the engine's mixer: volume, mute, pitch (playback rate), looping, a position that can
/// be read and set, and positional level against the listener (spatial blend with a roll-off over distance).
/// Only enabled sources on active objects are heard and advance; disabling one stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static readonly List<AudioSource> enabled = [];

    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1;
    [SerializeField] private float pitch = 1;
    [SerializeField] private bool mute;
    [SerializeField] private bool loop;
    [SerializeField] private float spatialBlend;
    [SerializeField] private AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    [SerializeField] private float minDistance = 1;
    [SerializeField] private float maxDistance = 500;

    [NonSerialized] private double position;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool paused;

    /// <summary>Sources the mixer hears: enabled, on active objects.</summary>
    internal static List<AudioSource> Heard => enabled;

    /// <summary>The clip played; setting another stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            clip = value;
            Stop();
        }
    }

    /// <summary>Level from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>Playback rate from 0 to 3: 2 plays twice as fast and an octave up.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 3);
    }

    /// <summary>A muted source is silent but goes on playing.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>0 plain (the same level everywhere), 1 fully positional; between, a mix of both.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    public AudioRolloffMode RolloffMode
    {
        get => rolloffMode;
        set => rolloffMode = value;
    }

    /// <summary>Within this distance a positional source is at full level.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Math.Max(0, float.IsNaN(value) ? 0 : value);
    }

    /// <summary>Where the roll-off ends: silence for linear, the level held from here on for logarithmic.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Math.Max(0, float.IsNaN(value) ? 0 : value);
    }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Paused while playing: <see cref="UnPause"/> goes on from the same place.</summary>
    public bool IsPaused => playing && paused;

    /// <summary>The position in seconds of the clip; set it to jump (clamped to the clip).</summary>
    public float Time
    {
        get => clip is null ? 0 : (float)(position / clip.Frequency);
        set => Seek(clip is null ? 0 : (double)value * clip.Frequency);
    }

    /// <summary>The position in frames of the clip; set it to jump (clamped to the clip).</summary>
    public int TimeSamples
    {
        get => (int)position;
        set => Seek(value);
    }

    /// <summary>The exact position in frames of the clip, with the fraction the resampling has reached.</summary>
    internal double Position => position;

    /// <summary>Plays from the current position (the start after a stop, an end or a new clip).</summary>
    public void Play()
    {
        if (clip is null)
            return;
        if (!IsActiveAndEnabled)
        {
            Logging.Log.Warning($"AudioSource '{Name}' cannot play: it is disabled or its object is inactive.");
            return;
        }
        playing = true;
        paused = false;
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
    }

    /// <summary>Holds the position; nothing is heard until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (playing)
            paused = true;
    }

    /// <summary>Resumes a paused source where it was.</summary>
    public void UnPause() => paused = false;

    protected override void OnEnable() => enabled.Add(this);

    protected override void OnDisable()
    {
        enabled.Remove(this);
        Stop();
    }

    /// <summary>Moves the play position by the mixer; called only for playing sources.</summary>
    internal void Advance(double newPosition, bool ended)
    {
        if (ended)
            Stop();
        else
            position = newPosition;
    }

    private void Seek(double frames)
    {
        var length = clip?.Samples ?? 0;
        position = length == 0 || double.IsNaN(frames) ? 0 : Math.Clamp(frames, 0, length - 1);
    }
}
