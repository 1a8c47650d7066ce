/*
 * Checks what AudioMixer writes for playing AudioSources and how far each source moves.
 * AudioMixer.Render is static and takes only a buffer, so a source joins the mix by being played,
 * and each call both produces samples and advances the sources. Tests pull sound in one of three
 * ways: Render directly, a NullAudioDevice of their own, or host.Step. They keep to one way each,
 * since mixing them would advance the sources twice. Constant-level clips make every expected
 * sample a simple sum of level times gain.
 */
using System.Numerics;
using Quarry.Engine.Audio;
using Quarry.Engine.Backends.Headless;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Audio;

/// <summary>The mixer rendered into buffers of its own, and the null device's pace.</summary>
public sealed class AudioMixerTests : IDisposable
{
    /// <summary>
    /// A power of two, so it is exact in binary and adding it up does not drift. At 44100 Hz it is
    /// 689.0625 output frames.
    /// </summary>
    private const double Frame = 1.0 / 64;
    private readonly TestHost host = new(Frame);

    public void Dispose() => host.Dispose();

    /// <summary>A clip holding one level throughout: the mix of a playing source is that level times its gain.</summary>
    private static AudioClip Level(float level, int frames, int rate = AudioMixer.SampleRate, int channels = 1) =>
        AudioClip.FromSamples("level", Enumerable.Repeat(level, frames * channels).ToArray(), channels, rate);

    private static AudioSource Source(AudioClip clip, string name = "source")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Samples are interleaved, so frame n starts at index n * Channels. Calling this moves every
    /// playing source on by the given number of frames.
    /// </summary>
    private static float[] Render(int frames)
    {
        var buffer = new float[frames * AudioMixer.Channels];
        AudioMixer.Render(buffer);
        return buffer;
    }

    [Theory]
    [InlineData("playing", 0.5f)]
    [InlineData("volume 0.5", 0.25f)]
    [InlineData("muted", 0f)]
    [InlineData("paused", 0f)]
    [InlineData("ended", 0f)]
    [InlineData("stopped", 0f)]
    [InlineData("disabled", 0f)]
    public void A_source_is_heard_at_its_level_and_silent_when_muted_paused_or_ended(string state, float expected)
    {
        var source = Source(Level(0.5f, 1000));
        source.Play();
        switch (state)
        {
            case "volume 0.5":
                source.Volume = 0.5f;
                break;
            case "muted":
                source.Mute = true;
                break;
            case "paused":
                source.Pause();
                break;
            case "ended":
                // Uses up all 1000 frames of the clip, so the render after the switch finds
                // nothing left to play.
                Render(1000);
                break;
            case "stopped":
                source.Stop();
                break;
            case "disabled":
                source.Enabled = false;
                break;
        }
        var mix = Render(256);
        Assert.All(mix, s => Assert.Equal(expected, s, 6));
    }

    [Fact]
    public void A_muted_source_goes_on_playing_and_a_paused_one_holds_its_place()
    {
        var muted = Source(Level(0.5f, 4410));
        var paused = Source(Level(0.5f, 4410));
        muted.Play();
        paused.Play();
        Render(1000);
        muted.Mute = true;
        paused.Pause();
        // Only the muted source moves here, from 1000 to 2000; the paused one stays at 1000 and
        // goes on from there to 1500.
        Render(1000);
        Assert.Equal((2000, 1000), (muted.TimeSamples, paused.TimeSamples));
        Assert.True(paused.IsPaused);
        Assert.False(paused.IsPlaying);
        paused.UnPause();
        Render(500);
        Assert.Equal(1500, paused.TimeSamples);
    }

    [Theory]
    [InlineData(AudioMixer.SampleRate)]
    [InlineData(22050)]
    [InlineData(32000)]
    public void Sources_add_up_and_a_stereo_clip_keeps_its_sides(int rate)
    {
        // 200 interleaved samples make 100 frames, with 0.25 on the left and -0.5 on the right.
        var stereo = AudioClip.FromSamples("lr", [.. Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.25f : -0.5f)], 2, rate);
        Source(stereo).Play();
        Source(Level(0.1f, 100)).Play();
        var mix = Render(50);
        // The mono clip goes to both sides: 0.25 + 0.1 = 0.35 on the left and -0.5 + 0.1 = -0.4 on
        // the right. The levels are constant, so converting the rate must not change them.
        Assert.Equal(0.35f, mix[0], 6);
        Assert.Equal(-0.4f, mix[1], 6);
    }

    [Fact]
    public void A_22050_hz_clip_lasts_its_own_length_through_the_null_device()
    {
        // The host is never stepped in this test, so this device alone sets the pace.
        var device = new NullAudioDevice();
        // One second at espeak-ng's rate.
        var source = Source(Level(0.5f, 22050, rate: 22050));
        source.Play();
        for (var i = 0; i < 63; i++)
            device.Update(Frame);
        Assert.True(source.IsPlaying);
        // 63 buffers are 43410 whole output frames, half as many of the clip's.
        Assert.Equal(21705, source.TimeSamples);
        // The 64th buffer completes the second: 44100 output frames are all 22050 of the clip's,
        // so the source stops and returns to the start.
        device.Update(Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void The_null_device_carries_fractions_64_buffers_of_a_64th_of_a_second_make_44100_frames()
    {
        var device = new NullAudioDevice();
        var sizes = new List<int>();
        for (var i = 0; i < 64; i++)
        {
            device.Update(Frame);
            sizes.Add(device.LastFrames);
        }
        // 60 buffers of 689 and 4 of 690 make 41340 + 2760 = 44100; dropping the fraction each
        // time would lose four frames a second.
        Assert.Equal(44100, device.FramesConsumed);
        // 689.0625 frames a buffer: every sixteenth buffer takes the gathered frame.
        Assert.Equal(60, sizes.Count(s => s == 689));
        Assert.Equal(4, sizes.Count(s => s == 690));
    }

    [Theory]
    [InlineData(1f, false, true, 0.5)]
    [InlineData(0.5f, false, true, 0.25)]
    [InlineData(2f, false, false, 0.0)]
    [InlineData(2f, true, true, 0.25)]
    [InlineData(2.5f, true, true, 0.5)]
    public void The_host_advances_sources_by_frame_time_times_pitch_and_loops_wrap(float pitch, bool loop, bool playing, double seconds)
    {
        // Half a second of frames over a clip of 0.75 s.
        var source = Source(Level(0.5f, 33075));
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        // 32 steps are 0.5 s, multiplied by the pitch. Pitch 2 covers 1.0 s of the 0.75 s clip: a
        // plain source has ended and reads 0, a looping one stands at 0.25. Pitch 2.5 covers 1.25
        // s and wraps to 0.5.
        host.Step(32);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(seconds, source.Time, 4);
    }

    [Fact]
    public void A_looping_source_plays_on_across_its_end_and_a_plain_one_stops_there()
    {
        var looping = Source(Level(0.5f, 1000));
        looping.Loop = true;
        var plain = Source(Level(0.5f, 1000));
        looping.Play();
        plain.Play();
        // One render runs across the end of both clips, so the wrap has to happen inside the
        // buffer; 2500 frames over a clip of 1000 leave the looping source at 500.
        var mix = Render(2500);
        Assert.Equal(500, looping.TimeSamples);
        Assert.True(looping.IsPlaying);
        Assert.False(plain.IsPlaying);
        // Both in the first 1000 frames, the looping one alone afterwards.
        Assert.Equal(1f, mix[2 * 999], 5);
        // First frame after the plain source ended. The index is doubled because each frame holds
        // a left and a right sample.
        Assert.Equal(0.5f, mix[2 * 1000], 5);
        Assert.Equal(0.5f, mix[2 * 2499], 5);
    }

    [Fact]
    public void Setting_the_position_in_seconds_or_frames_moves_playback()
    {
        var source = Source(Level(0.5f, 44100));
        source.Time = 0.5f;
        Assert.Equal(22050, source.TimeSamples);
        source.TimeSamples = 11025;
        Assert.Equal(0.25f, source.Time);
        // A position past the end is held at the last frame, 44099 of 44100.
        source.TimeSamples = 99999;
        Assert.Equal(44099, source.TimeSamples);
        // Play starts from the position that was set, so one frame is left and ten rendered frames
        // run past the end.
        source.Play();
        Render(10);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(5.5f, 0.5f)]
    [InlineData(8.2f, 0.2f)]
    [InlineData(10f, 0f)]
    [InlineData(50f, 0f)]
    public void A_positional_source_grows_quieter_with_distance_from_the_listener(float distance, float rolloff)
    {
        var listener = new SceneObject("ears").AddComponent<AudioListener>();
        // The listener is off the origin and the source shares its x, so the distance is measured
        // between the two and not from the world's centre.
        listener.Transform.Position = new Vector3(3, 0, 0);
        var positional = Source(Level(1f, 1000), "positional");
        positional.Transform.Position = new Vector3(3, distance, 0);
        positional.RolloffMode = AudioRolloffMode.Linear;
        positional.MinDistance = 1;
        positional.MaxDistance = 10;
        positional.SpatialBlend = 1;
        positional.Play();
        // Linear rolloff is (10 - distance) / (10 - 1), held between 0 and 1: 5.5 gives 4.5 / 9 =
        // 0.5 and 8.2 gives 1.8 / 9 = 0.2.
        Assert.Equal(rolloff, Render(16)[0], 5);

        positional.SpatialBlend = 0;
        Assert.Equal(1f, Render(16)[0], 5);
        positional.SpatialBlend = 0.5f;
        // The blend mixes full level with the distance level; at 8.2 that is 0.5 + 0.5 * 0.2 =
        // 0.6.
        Assert.Equal(0.5f + 0.5f * rolloff, Render(16)[0], 5);
    }

    [Fact]
    public void Without_an_enabled_listener_a_positional_source_is_heard_in_full()
    {
        var listener = new SceneObject("ears").AddComponent<AudioListener>();
        var positional = Source(Level(1f, 1000));
        positional.Transform.Position = new Vector3(0, 0, 400);
        positional.SpatialBlend = 1;
        positional.Play();
        // No rolloff mode is set here, and the level expected is one over the distance of 400.
        Assert.Equal(1f / 400, Render(8)[0], 5);
        listener.Enabled = false;
        Assert.Null(AudioListener.Current);
        Assert.Equal(1f, Render(8)[0], 5);
    }

    [Fact]
    public void Clip_changes_and_disabling_stop_and_rewind()
    {
        var source = Source(Level(0.5f, 1000));
        source.Play();
        Render(100);
        // The new clip has the same content, yet assigning it still stops the source and rewinds
        // it.
        source.Clip = Level(0.5f, 1000);
        Assert.Equal((false, 0), (source.IsPlaying, source.TimeSamples));
        source.Play();
        Render(100);
        // Switching off the owning object acts like disabling the source.
        source.SceneObject.SetActive(false);
        Assert.Equal((false, 0), (source.IsPlaying, source.TimeSamples));
        // Play on an inactive object does not throw; it logs a warning and the source stays
        // stopped.
        source.Play();
        Assert.True(host.Logs.Contains("cannot play", Logging.LogLevel.Warning));
        Assert.False(source.IsPlaying);
    }
}
