namespace Quarry.Engine.Audio;

/// <summary>
/// Decoded sound: 32-bit float samples, channels interleaved, at the clip's own rate. The mixer resamples
/// it to the output rate as it plays.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        if (frequency < 1)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's rate is a positive number of frames per second.");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
        this.data = data;
    }

    /// <summary>Frames in the clip (samples per channel).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>The samples, channels interleaved.</summary>
    internal ReadOnlySpan<float> Data => data;

    /// <summary>A silent clip of <paramref name="samples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        var total = (long)samples * channels;
        if (total > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(samples), samples, "The clip would not fit in memory.");
        return new AudioClip(name, new float[total], channels, frequency);
    }

    /// <summary>A clip holding <paramref name="interleaved"/> (kept, not copied); a trailing partial frame is ignored.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="buffer"/>; false when out of range.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offsetSamples < 0 || offsetSamples > Samples)
            return false;
        var start = offsetSamples * Channels;
        var count = Math.Min(buffer.Length, Samples * Channels - start);
        data.AsSpan(start, count).CopyTo(buffer);
        return true;
    }

    /// <summary>Overwrites samples starting at frame <paramref name="offsetSamples"/>; false when out of range.</summary>
    public bool SetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offsetSamples < 0 || offsetSamples > Samples)
            return false;
        var start = offsetSamples * Channels;
        var count = Math.Min(buffer.Length, Samples * Channels - start);
        buffer.AsSpan(0, count).CopyTo(data.AsSpan(start));
        return true;
    }
}
