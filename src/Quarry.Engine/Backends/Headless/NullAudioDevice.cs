using Quarry.Engine.Audio;

namespace Quarry.Engine.Backends.Headless;

/// <summary>
/// No sound: consumes the mix at the output rate in step with frame time, so sources advance by frame time ×
/// pitch, end, loop and hold while paused exactly as they would on a device. The fraction of a frame left
/// over from one frame is carried into the next.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private const int ChunkFrames = 4096;
    private readonly float[] scratch = new float[ChunkFrames * AudioMixer.Channels];
    private double carried;

    public string Name => "the null audio device";

    /// <summary>Output frames consumed since the device was made.</summary>
    public long FramesConsumed { get; private set; }

    /// <summary>Output frames consumed by the last update.</summary>
    public int LastFrames { get; private set; }

    public void Open()
    {
    }

    public void Update(double deltaSeconds)
    {
        if (!(deltaSeconds > 0))
        {
            LastFrames = 0;
            return;
        }
        var wanted = carried + deltaSeconds * AudioMixer.SampleRate;
        var whole = Math.Floor(wanted);
        carried = wanted - whole;
        var frames = (long)whole;
        LastFrames = (int)Math.Min(frames, int.MaxValue);
        FramesConsumed += frames;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, ChunkFrames);
            AudioMixer.Render(scratch.AsSpan(0, n * AudioMixer.Channels));
            frames -= n;
        }
    }

    public void Dispose()
    {
    }
}
