/*
 * Checks the audio manager's settings: their start values, how a changed volume or mute reaches
 * tracks that already play, and which manager listens to the changes. Volumes and mutes are static
 * and announce a change through events, while weights, track counters and track tables belong to a
 * manager instance. A track's volume is the category volume times its own volume times its ducking
 * ratio.
 */
namespace Quarry.Framework.Tests.audio;

public sealed class AudioManagerSettingsTests : IDisposable
{
    /// <summary>
    /// The fixture's constructor sets every volume and mute again, so what one test leaves in the
    /// statics does not reach the next.
    /// </summary>
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    private AudioManager M => f.Manager;

    [Fact]
    public void The_start_values_are_the_documented_ones()
    {
        Assert.Equal((0.8f, 1f, 1f, 1f), (AudioManager.BGMVolume, AudioManager.SEVolume, AudioManager.VoiceVolume, AudioManager.soundSpeed));
        // These weights give the ducking ratios: under a voice, music goes to 50/100 and effects
        // to 80/100.
        Assert.Equal((50f, 80f, 100f, 0.5f), (M.BGM_Weight, M.Sound_Weight, M.Voice_Weight, M.WeightChangeTime));
        Assert.Equal((1f, 40f, Quarry.Engine.Audio.AudioRolloffMode.Linear), (M.spatialBlend, M.maxDistanceSE, M.rolloffMode));
        Assert.Equal((1, 1, 1), (M.bgmTrack, M.soundTrack, M.voiceTrack));
    }

    [Fact]
    public void A_new_music_volume_scales_every_track_by_its_own_volume_and_weight()
    {
        var a = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1);
        var b = M.PlayBGMWithClip(false, 2, AudioFixture.Clip(4), 0.6f, -1);
        var seen = new List<float>();
        // The event is static, so the handler comes off in the finally block even if the setter
        // throws.
        AudioManager.BGMVolumeChanged += seen.Add;
        try
        {
            AudioManager.BGMVolume = 0.5f;
        }
        finally
        {
            AudioManager.BGMVolumeChanged -= seen.Add;
        }
        Assert.Equal([0.5f], seen);
        // Only music plays, so its ratio is 1 and the volumes are 0.5 * 1 and 0.5 * 0.6.
        Assert.Equal(0.5f, f.Bgm(a).Volume, 6);
        Assert.Equal(0.3f, f.Bgm(b).Volume, 6);
    }

    [Theory]
    [InlineData("BGM")]
    [InlineData("Sound")]
    [InlineData("Voice")]
    public void Mutes_and_volumes_reach_the_playing_tracks_of_their_category_only(string category)
    {
        var music = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1);
        var effect = M.PlaySoundWithClip(1, AudioFixture.Clip(4), 1f, -1);
        var voice = M.PlayVoiceWithClip(1, AudioFixture.Clip(4), 1f, -1);
        // Lets the 32-frame ducking finish, since a ratio still moving would change the volumes by
        // itself. They rest at 0.4, 0.8 and 1.
        f.Step(40);
        var sources = new Dictionary<string, Quarry.Engine.Audio.AudioSource>
        {
            ["BGM"] = M.audioBGM[music].snd!,
            ["Sound"] = M.audioSE[effect].snd!,
            ["Voice"] = M.audioVoice[voice].snd!,
        };
        var before = sources.ToDictionary(p => p.Key, p => p.Value.Volume);
        // Each case halves the category's start volume, from 0.8 to 0.4 or from 1 to 0.5, so one
        // check of half the earlier volume fits all three.
        switch (category)
        {
            case "BGM":
                AudioManager.BGMMute = true;
                AudioManager.BGMVolume = 0.4f;
                break;
            case "Sound":
                AudioManager.SEMute = true;
                AudioManager.SEVolume = 0.5f;
                break;
            default:
                AudioManager.VoiceMute = true;
                AudioManager.VoiceVolume = 0.5f;
                break;
        }
        foreach (var (name, source) in sources)
        {
            // Muting is a flag of its own on the source: the volume still follows the setting
            // while the track is muted.
            Assert.Equal(name == category, source.Mute);
            if (name == category)
                Assert.Equal(before[name] / 2, source.Volume, 6);
            else
                Assert.Equal(before[name], source.Volume);
        }
        // New tracks start muted too.
        var next = category switch
        {
            "BGM" => M.audioBGM[M.PlayBGMWithClip(false, 3, AudioFixture.Clip(1), 1f, -1)].snd!,
            "Sound" => M.audioSE[M.PlaySoundWithClip(3, AudioFixture.Clip(1), 1f, -1)].snd!,
            _ => M.audioVoice[M.PlayVoiceWithClip(3, AudioFixture.Clip(1), 1f, -1)].snd!,
        };
        Assert.True(next.Mute);
    }

    /// <summary>
    /// The events are static and would otherwise keep calling the first manager. Its track
    /// therefore stays at 0.8 while the second manager's goes to 0.4.
    /// </summary>
    [Fact]
    public void A_new_manager_takes_the_old_ones_handlers_off_the_change_events()
    {
        var music = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1);
        var second = new Quarry.Engine.SceneObject("Other").AddComponent<AudioManager>();
        var other = second.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1);
        AudioManager.BGMVolume = 0.4f;
        Assert.Equal(0.8f, f.Bgm(music).Volume);
        Assert.Equal(0.4f, second.audioBGM[other].snd!.Volume);
    }
}
