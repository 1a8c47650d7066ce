using Quarry.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quarry.Engine.Raylib;

/// <summary>The sound card through Raylib: the engine's mix fed to one audio stream, nothing else.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    // Two buffers of this many frames (about 46 ms each) are queued: enough for a frame or two of hitch.
    private const int BufferFrames = 2048;

    private readonly float[] mix = new float[BufferFrames * AudioMixer.Channels];
    private readonly short[] pcm = new short[BufferFrames * AudioMixer.Channels];
    private AudioStream stream;
    private bool deviceOpen;
    private bool streamOpen;

    public string Name => "the sound device";

    public void Open()
    {
        // Raylib would print its own warning on failure; the host logs the one line that names the cause.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            RL.InitAudioDevice();
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!RL.IsAudioDeviceReady())
            throw new InvalidOperationException(NoDeviceCause());
        deviceOpen = true;
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = RL.LoadAudioStream(AudioMixer.SampleRate, 16, AudioMixer.Channels);
        if (!RL.IsAudioStreamValid(stream))
        {
            Dispose();
            throw new InvalidOperationException($"no audio stream of {AudioMixer.SampleRate} Hz, 16-bit stereo could be made");
        }
        streamOpen = true;
        RL.PlayAudioStream(stream);
    }

    public unsafe void Update(double deltaSeconds)
    {
        if (!streamOpen)
            return;
        // At most the two queued buffers per frame: each call refills one the stream has played.
        for (var i = 0; i < 2 && RL.IsAudioStreamProcessed(stream); i++)
        {
            AudioMixer.Render(mix);
            for (var s = 0; s < mix.Length; s++)
                pcm[s] = (short)Math.Clamp((int)(mix[s] * 32767f), short.MinValue, short.MaxValue);
            fixed (short* p = pcm)
                RL.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (streamOpen)
        {
            streamOpen = false;
            RL.UnloadAudioStream(stream);
        }
        if (deviceOpen)
        {
            deviceOpen = false;
            RL.CloseAudioDevice();
        }
    }

    private static string NoDeviceCause()
    {
        const string cause = "no playback device could be initialised";
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return cause + " (this machine has no sound card: /dev/snd does not exist)";
        return cause;
    }
}
