namespace Quarry.Engine.Audio;

/// <summary>Plays the mix: a sound device streams it, the null one consumes it in step with frame time.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Named in the log when the device cannot open.</summary>
    string Name { get; }

    /// <summary>Opens the device; throws when it cannot, with a message naming the cause.</summary>
    void Open();

    /// <summary>
    /// Called once a frame with the frame's real (unscaled) length in seconds: the device renders from
    /// <see cref="AudioMixer"/> what it needs, which advances the sources.
    /// </summary>
    void Update(double deltaSeconds);
}
