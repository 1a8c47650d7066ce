namespace Quarry.Engine.Audio;

/// <summary>How a positional source's level falls with its distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Minimum distance over distance, held at its value at the maximum distance.</summary>
    Logarithmic = 0,

    /// <summary>Full up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear = 1,
}
