/*
 * Follows tracks through their life in the audio manager: starting, replacing, fading, pausing,
 * ending and being stopped or cleared. Frames are exactly 1/64 s and clips have exact lengths, so
 * a test can name the very frame in which a fade or clip ends. Tracks are registered by key in one
 * table per category, and a key used again replaces the track under it. Recorded callbacks show
 * that each track reports its end once, with true or false depending on category and cause.
 * Sources come from a pool under the audio root, or from a child of the object that owns the
 * sound.
 */
using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Framework.Tests.audio;

public sealed class AudioManagerTracksTests : IDisposable
{
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    private AudioManager M => f.Manager;

    [Fact]
    public void Music_replaced_with_a_fade_fades_out_frame_by_frame_while_the_new_track_fades_in()
    {
        var key = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1, f.Record("first"), true, 0.5f);
        // Held on to because the key will lead to another source once the music is replaced.
        var first = f.Bgm(key);
        Assert.Equal(0f, first.Volume);
        for (var i = 1; i <= 32; i++)
        {
            f.Step();
            // Frame 16 of 32 gives 0.4. Music alone has a ratio of 1, so the fade ends on the full
            // 0.8.
            Assert.Equal(0.8f * i / 32, first.Volume, 6);
        }
        Assert.Empty(M.fadeAudios);

        Assert.Equal(key, M.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1, f.Record("second"), true, 0.25f));
        var second = f.Bgm(key);
        // Both tracks sound during the cross-fade, so the new one cannot take over the old one's
        // source.
        Assert.NotSame(first, second);
        for (var i = 1; i <= 16; i++)
        {
            // The replaced track reports its end only when its fade-out is over, not when it loses
            // its key.
            Assert.Empty(f.Calls);
            f.Step();
            Assert.Equal(0.8f - 0.8f * i / 16, first.Volume, 6);
            Assert.Equal(0.8f * i / 16, second.Volume, 6);
        }
        Assert.Equal([("first", false)], f.Calls);
        // The faded-out source is retired by deactivating its object.
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(second.IsPlaying);
    }

    /// <summary>
    /// Music that runs out reports true, whereas effects and voices report false even when they end
    /// by themselves.
    /// </summary>
    [Theory]
    [InlineData("music", 2, true)]
    [InlineData("music", 1, true)]
    [InlineData("sound", 2, false)]
    [InlineData("sound", 3, false)]
    [InlineData("voice", 2, false)]
    public void A_track_ends_after_its_loop_count_of_clip_lengths_with_its_callback_value(string category, int loopTime, bool result)
    {
        // A quarter-second clip: 16 frames of 1/64 s each.
        var clip = AudioFixture.Clip(0.25);
        var key = category switch
        {
            "music" => M.PlayBGMWithClip(false, 1, clip, 1f, loopTime, f.Record(category)),
            "sound" => M.PlaySoundWithClip(1, clip, 1f, loopTime, f.Record(category)),
            _ => M.PlayVoiceWithClip(1, clip, 1f, loopTime, f.Record(category)),
        };
        var map = category == "music" ? M.audioBGM : category == "sound" ? M.audioSE : M.audioVoice;
        var source = map[key].snd!;
        // A single pass needs no looping. Only a count above 1 sets the flag on the source.
        Assert.Equal(loopTime > 1, source.Loop);
        var wraps = 0;
        var last = source.TimeSamples;
        // Stops one frame short of the end: for two loops that is 31 frames without a callback,
        // and the 32nd brings it.
        for (var i = 0; i < 16 * loopTime - 1; i++)
        {
            f.Step();
            // A position lower than in the frame before means the clip has started over, so two
            // loops show one wrap.
            if (source.TimeSamples < last)
                wraps++;
            last = source.TimeSamples;
        }
        Assert.Empty(f.Calls);
        Assert.Equal(loopTime - 1, wraps);
        f.Step();
        Assert.Equal([(category, result)], f.Calls);
        Assert.False(map.ContainsKey(key));
        Assert.False(source.IsPlaying);
        // More than another clip length, to show that the callback does not come again.
        f.Step(20);
        Assert.Single(f.Calls);
    }

    /// <summary>
    /// With a loop count of 0 the source falls silent after 16 frames but no end is detected. The
    /// track keeps its key and its callback waits until StopSE is called.
    /// </summary>
    [Fact]
    public void A_sound_played_without_a_loop_count_plays_once_and_stays_until_stopped()
    {
        var key = M.PlaySoundWithClip(1, AudioFixture.Clip(0.25), 1f, 0, f.Record("once"));
        f.Step(40);
        Assert.False(M.audioSE[key].snd!.IsPlaying);
        Assert.Empty(f.Calls);
        M.StopSE(key);
        Assert.Equal([("once", false)], f.Calls);
        Assert.Empty(M.audioSE);
    }

    /// <summary>
    /// Half a second at double speed takes 0.25 s, or 16 frames. A timer on the game clock, which
    /// runs at half speed here, would need 32.
    /// </summary>
    [Fact]
    public void Effects_end_by_their_own_playback_at_the_sound_speed_not_the_game_clock()
    {
        AudioManager.soundSpeed = 2f;
        Time.TimeScale = 0.5f;
        try
        {
            M.PlaySoundWithClip(1, AudioFixture.Clip(0.5), 1f, 1, f.Record("fast"));
            f.Step(15);
            Assert.Empty(f.Calls);
            f.Step();
            Assert.Equal([("fast", false)], f.Calls);
        }
        finally
        {
            // Time.TimeScale is static and not among the values the fixture's constructor sets, so
            // the test puts it back.
            Time.TimeScale = 1f;
        }
    }

    /// <summary>
    /// Eight of the 16 frames are played before the pause. The 40 paused frames must not count, so
    /// the end comes on the eighth frame after resuming.
    /// </summary>
    [Fact]
    public void A_paused_track_holds_its_end_timer_and_is_still_registered_after_its_clip_length()
    {
        var key = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(0.25), 1f, 1, f.Record("paused"));
        f.Step(8);
        // Pausing is done here by track number and resuming by key; both reach the same track.
        M.PauseBGM(1);
        f.Step(40);
        Assert.True(M.audioBGM.ContainsKey(key));
        Assert.True(f.Bgm(key).IsPaused);
        Assert.Empty(f.Calls);
        M.ResumBGM(key);
        f.Step(7);
        Assert.Empty(f.Calls);
        f.Step();
        Assert.Equal([("paused", true)], f.Calls);
    }

    /// <summary>
    /// The place carries over as a fraction, not as a time: 0.3 of a 2 s clip at 44100 samples a
    /// second is sample 26460, and of a 0.5 s clip 6615. The last row has an old clip without
    /// samples, where no fraction can be formed and the new clip starts at 0.
    /// </summary>
    [Theory]
    [InlineData(1.0, 2.0, 0.3, 26460)]
    [InlineData(1.0, 0.5, 0.3, 6615)]
    [InlineData(0.0, 2.0, 0.0, 0)]
    public void Music_continued_without_a_fade_starts_the_new_clip_as_far_through_as_the_old(double oldSeconds, double newSeconds, double fraction, int expected)
    {
        var key = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(oldSeconds), 1f, -1, f.Record("old"));
        var old = f.Bgm(key);
        old.TimeSamples = (int)(fraction * old.Clip!.Samples);
        M.PlayBGMWithClip(true, 1, AudioFixture.Clip(newSeconds), 1f, -1);
        Assert.Equal(expected, f.Bgm(key).TimeSamples);
        Assert.Equal([("old", false)], f.Calls);
    }

    /// <summary>
    /// Sample 13230 of 44100 is 0.3, which gives 26460 in the 2 s clip. With a zero-length fade the
    /// old source can be freed and handed to the new clip within the same call, so its position
    /// must be read first.
    /// </summary>
    [Fact]
    public void Music_continued_with_a_zero_length_fade_reads_the_old_place_before_the_old_source_is_reused()
    {
        var key = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(1), 1f, -1);
        f.Bgm(key).TimeSamples = 13230;
        M.PlayBGMWithClip(true, 1, AudioFixture.Clip(2), 1f, -1, null, true, 0f);
        Assert.Equal(26460, f.Bgm(key).TimeSamples);
        // A fade of zero length leaves the track at full volume without a step.
        Assert.Equal(0.8f, f.Bgm(key).Volume);
    }

    [Fact]
    public void A_ui_sound_is_at_full_volume_in_its_first_frame()
    {
        var key = M.PlayUIAudio(AudioFixture.Clip(0.5), 1f);
        // Without an owner the key carries the audio root's id, and the track number comes from
        // soundTrack, which moves from 1 to 2.
        Assert.Equal($"Sound_{AudioManager.audioRoot!.InstanceId}_1", key);
        Assert.Equal(2, M.soundTrack);
        var source = M.audioSE[key].snd!;
        Assert.Equal(1f, source.Volume);
        var mix = new float[64 * AudioMixer.Channels];
        // Rendered before any step. The clip holds 0.5 throughout, so any ramp at the start would
        // show as a lower sample.
        AudioMixer.Render(mix);
        Assert.All(mix, s => Assert.Equal(0.5f, s));
    }

    [Fact]
    public void The_pool_does_not_grow_when_its_sources_are_reused_and_hands_each_out_once()
    {
        // Ten different keys, but each sound is stopped before the next begins, so one source
        // serves them all.
        for (var i = 0; i < 10; i++)
        {
            var key = M.PlaySoundWithClip(i, AudioFixture.Clip(0.25), 1f, -1);
            f.Step();
            M.StopSE(key);
        }
        Assert.Equal(1, AudioManager.audioRoot!.Transform.ChildCount);
        Assert.Single(M.freeAudioSource);

        var a = M.PlaySoundWithClip(1, AudioFixture.Clip(0.25), 1f, -1);
        var b = M.PlaySoundWithClip(2, AudioFixture.Clip(0.25), 1f, -1);
        Assert.NotSame(M.audioSE[a].snd, M.audioSE[b].snd);
        M.StopAllSE();
        // The second call must find nothing to release. A source put on the free list twice could
        // be handed to two sounds at once.
        M.StopAllSE();
        Assert.Equal(2, M.freeAudioSource.Count);
        Assert.Equal(2, M.freeAudioSource.Distinct().Count());
        Assert.Equal(2, AudioManager.audioRoot.Transform.ChildCount);
    }

    [Fact]
    public void Sounds_of_an_object_play_under_its_audio_child_and_reuse_its_idle_sources()
    {
        var owner = new SceneObject("owner");
        var key = M.PlaySoundWithClip(4, AudioFixture.Clip(0.25), 1f, 1, null, owner);
        Assert.Equal($"Sound_{owner.InstanceId}_4", key);
        var source = M.audioSE[key].snd!;
        // Sources of an owned sound sit below a child named "audio" of the owner, so they move
        // with it.
        Assert.Equal("audio", source.Transform.Parent!.SceneObject.Name);
        Assert.Same(owner.Transform, source.Transform.Parent.Parent);
        // Blend and rolloff match the manager's spatialBlend and rolloffMode start values.
        Assert.Equal(1f, source.SpatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, source.RolloffMode);
        // 16 frames play the clip once and leave the source idle, ready for the next sound of the
        // same owner.
        f.Step(16);
        Assert.Empty(M.audioSE);
        var again = M.PlaySoundWithClip(5, AudioFixture.Clip(0.25), 1f, 1, null, owner);
        Assert.Same(source, M.audioSE[again].snd);
        // Checked while the second sound plays: sources of an owner are not entered in the pool's
        // list of active ones.
        Assert.Empty(M.activeAudioSource);
    }

    /// <summary>
    /// Without a fade the first effect ends within the second call, so its callback is already
    /// there with no step between. Its source starts again from sample 0 at the new volume.
    /// </summary>
    [Fact]
    public void Two_effects_under_one_key_share_a_track_and_the_first_is_called_back_with_false()
    {
        var owner = new SceneObject("owner");
        var k1 = M.PlaySoundWithClip(1, AudioFixture.Clip(1), 1f, -1, f.Record("first"), owner);
        var source = M.audioSE[k1].snd!;
        f.Step(5);
        var k2 = M.PlaySoundWithClip(1, AudioFixture.Clip(1), 0.5f, -1, f.Record("second"), owner);
        Assert.Equal(k1, k2);
        Assert.Equal([("first", false)], f.Calls);
        Assert.Same(source, M.audioSE[k2].snd);
        Assert.Equal((0, 0.5f), (source.TimeSamples, source.Volume));
    }

    [Fact]
    public void An_effect_replaced_with_a_fade_is_called_back_with_false_once_its_fade_has_ended()
    {
        var key = M.PlaySoundWithClip(1, AudioFixture.Clip(2), 1f, -1, f.Record("old"));
        var old = M.audioSE[key].snd!;
        f.Step(4);
        // The old effect needs its own source for the 16 frames of its fade-out, so the new one
        // gets another.
        M.PlaySoundWithClip(1, AudioFixture.Clip(2), 1f, -1, f.Record("new"), null, true, 0.25f);
        Assert.NotSame(old, M.audioSE[key].snd);
        f.Step(15);
        Assert.Empty(f.Calls);
        f.Step();
        Assert.Equal([("old", false)], f.Calls);
        Assert.False(old.IsPlaying);
        // Long enough to catch a second report of the old effect, yet too short for the new 2 s
        // clip to end.
        f.Step(40);
        Assert.Single(f.Calls);
    }

    [Fact]
    public void A_destroyed_audio_root_is_made_again_at_the_next_use()
    {
        var key = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(2), 1f, -1, f.Record("gone"));
        var root = AudioManager.audioRoot!;
        // Takes the pooled sources along with the root. The next frame must notice the loss,
        // report the music as cut off and drop it from the active list.
        EngineObject.DestroyImmediate(root);
        f.Step();
        Assert.Equal([("gone", false)], f.Calls);
        Assert.Empty(M.activeAudioSource);

        // The pool needs a parent for the new source, so this call builds another root.
        var next = M.PlaySoundWithClip(1, AudioFixture.Clip(1), 1f, -1);
        Assert.True(EngineObject.Exists(AudioManager.audioRoot));
        Assert.NotSame(root, AudioManager.audioRoot);
        Assert.Equal("AudioRoot", AudioManager.audioRoot!.Name);
        Assert.Same(AudioManager.audioRoot.Transform, M.audioSE[next].snd!.Transform.Parent);
        Assert.False(M.audioBGM.ContainsKey(key));
        f.Step();
        Assert.True(M.audioSE[next].snd!.IsPlaying);
    }

    [Fact]
    public void Clear_during_a_fade_calls_its_callback_once_and_destroys_the_pool()
    {
        var key = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(2), 1f, -1, f.Record("fading"));
        M.PlaySoundWithClip(1, AudioFixture.Clip(2), 1f, -1, f.Record("effect"));
        M.StopBGMWithKey(key, 0.5f);
        // Ten frames into a 32-frame fade-out, so the music is still fading when everything is
        // cleared.
        f.Step(10);
        AudioManager.soundSpeed = 1.5f;
        M.clear();
        Assert.Equal(1f, AudioManager.soundSpeed);
        Assert.Equal([("fading", false), ("effect", false)], f.Calls);
        Assert.Empty(M.fadeAudios);
        Assert.Empty(M.activeAudioSource);
        Assert.Empty(M.freeAudioSource);
        // Goes past the frame where the fade would have ended, to show that no leftover of it
        // calls back again.
        f.Step(40);
        Assert.Equal(2, f.Calls.Count);
        // The pooled sources are destroyed but the root itself stays.
        Assert.Equal(0, AudioManager.audioRoot!.Transform.ChildCount);
    }

    /// <summary>
    /// The callback runs inside StopAllBGM and adds a track to the table being emptied. The stop
    /// must cope with that change and must not sweep up the new track, so "BGM_2" alone is left.
    /// </summary>
    [Fact]
    public void Stopping_a_category_lets_a_callback_start_the_next_track()
    {
        string? next = null;
        M.PlayBGMWithClip(false, 1, AudioFixture.Clip(2), 1f, -1, _ => next = M.PlayBGMWithClip(false, 2, AudioFixture.Clip(2), 1f, -1));
        M.PlayBGMWithClip(false, 3, AudioFixture.Clip(2), 1f, -1, f.Record("third"));
        M.StopAllBGM();
        Assert.Equal([("third", false)], f.Calls);
        Assert.Equal(["BGM_2"], M.audioBGM.Keys);
        Assert.Equal("BGM_2", next);
        f.Step();
        Assert.True(f.Bgm("BGM_2").IsPlaying);
    }

    /// <summary>
    /// A missing clip counts as finished: the callback gets true at once, so a caller waiting for
    /// the end is not left hanging.
    /// </summary>
    [Fact]
    public void Absent_clips_call_back_true_and_play_nothing()
    {
        // The outer call returns an empty key for a null clip, so the callback is tested through
        // DoPlayBGM.
        Assert.Equal("", M.PlayBGMWithClip(false, 1, null));
        M.DoPlayBGM(false, "BGM_x", null, 1f, -1, f.Record("music"), false, 0, Quarry.Engine.Tweening.Ease.Linear);
        M.PlaySoundWithClip(1, null, 1f, 1, f.Record("sound"));
        M.PlayVoiceWithClip(1, null, 1f, 1, f.Record("voice"));
        Assert.Equal([("music", true), ("sound", true), ("voice", true)], f.Calls);
        Assert.Empty(M.audioBGM);
        Assert.Empty(M.audioSE);
        Assert.Empty(M.audioVoice);
        // Stopping or pausing a key that is not registered does nothing.
        M.StopBGMWithKey("BGM_nothing", 1f);
        M.StopSE("Sound_nothing");
        M.PauseBGM("BGM_nothing");
        // Nothing was registered, so the refused effect and voice must not have lowered the
        // music's target.
        Assert.Equal(1f, M.BGM_TargetRatio);
    }
}
