/*
 * Checks how playing voices and effects turn the other categories down, by stepping a headless
 * host and comparing ratios and volumes with numbers worked out by hand. A category's target ratio
 * is its own weight over the highest weight now playing, with 50 for music, 80 for effects and 100
 * for voices. The ratio moves to its target over 0.5 s, which is 32 frames of 1/64 s, and scales
 * the music volume of 0.8. Each test gets its own fixture, since xUnit makes a new instance of the
 * class per test.
 */
using Quarry.Engine;

namespace Quarry.Framework.Tests.audio;

public sealed class AudioManagerDuckingTests : IDisposable
{
    private readonly AudioFixture f = new();

    public void Dispose() => f.Dispose();

    private AudioManager M => f.Manager;

    [Fact]
    public void A_voice_lowers_music_and_effects_linearly_over_half_a_second_then_holds_them_exactly()
    {
        var music = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1);
        var effect = M.PlaySoundWithClip(1, AudioFixture.Clip(4), 1f, -1);
        // Past the 32 frames a change takes, so the ratios have settled at 50/80, 80/80 and
        // 100/80.
        f.Step(40);
        // Effects but no voice: music 50/80.
        Assert.Equal((0.625f, 1f, 1.25f), (M.BGM_Ratio, M.Sound_Ratio, M.Voice_Ratio));
        Assert.Equal(0.5f, f.Bgm(music).Volume, 6);

        var voice = M.PlayVoiceWithClip(1, AudioFixture.Clip(4), 1f, -1);
        Assert.Equal((0.5f, 0.8f, 1f), (M.BGM_TargetRatio, M.Sound_TargetRatio, M.Voice_TargetRatio));
        // The targets change at once but the ratios move in equal parts: at frame 16 music is
        // halfway from 0.625 to 0.5, at 0.5625.
        for (var i = 1; i <= 32; i++)
        {
            f.Step();
            Assert.Equal(0.625f + (0.5f - 0.625f) * i / 32, M.BGM_Ratio, 5);
            Assert.Equal(1f + (0.8f - 1f) * i / 32, M.Sound_Ratio, 5);
            Assert.Equal(M.BGM_Ratio * 0.8f, f.Bgm(music).Volume, 5);
        }
        for (var i = 0; i < 20; i++)
        {
            // Exactly on target, so ducking has ended and nothing drifts.
            Assert.Equal((0.5f, 0.8f), (M.BGM_Ratio, M.Sound_Ratio));
            Assert.Equal((0.5f, 0.8f), (M.audioBGM[music].weight, M.audioSE[effect].weight));
            // Compared without a tolerance, because the ratio must land on its target and not
            // merely near it: 0.8 * 0.5.
            Assert.Equal(0.4f, f.Bgm(music).Volume);
            Assert.Equal(0.8f, M.audioSE[effect].snd!.Volume);
            f.Step();
        }

        M.StopVoice(voice);
        f.Step(32);
        Assert.Equal((0.625f, 1f), (M.BGM_Ratio, M.Sound_Ratio));
        Assert.Equal(0.5f, f.Bgm(music).Volume);
    }

    [Fact]
    public void A_sound_whose_object_is_destroyed_releases_its_track_and_its_ducking()
    {
        var music = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1);
        var speaker = new SceneObject("speaker");
        M.PlayVoiceWithClip(7, AudioFixture.Clip(4), 1f, -1, f.Record("voice"), speaker);
        f.Step(32);
        Assert.Equal(0.5f, M.BGM_Ratio);

        EngineObject.Destroy(speaker);
        f.Step();
        f.Step();
        Assert.Equal([("voice", false)], f.Calls);
        Assert.Empty(M.audioVoice);
        Assert.Equal(1f, M.BGM_TargetRatio);
        // With the voice gone music is alone, so it climbs back to 50/50 = 1, and the callback
        // must not come a second time.
        f.Step(32);
        Assert.Equal(1f, M.BGM_Ratio);
        Assert.Equal(0.8f, f.Bgm(music).Volume);
        Assert.Equal([("voice", false)], f.Calls);
    }

    [Fact]
    public void A_fade_in_under_a_voice_arrives_at_the_ducked_level()
    {
        M.PlayVoiceWithClip(1, AudioFixture.Clip(4), 1f, -1);
        f.Step(40);
        // The fade lasts 0.25 s, or 16 frames, and starts once the voice has settled, so it must
        // aim at 0.8 * 0.5 and not at 0.8.
        var music = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1, null, true, 0.25f);
        f.Step(16);
        Assert.Equal(0.5f * 0.8f, f.Bgm(music).Volume, 6);
    }

    [Fact]
    public void Ducking_that_starts_during_a_fade_in_retargets_it_instead_of_jumping_to_the_level()
    {
        var music = M.PlayBGMWithClip(false, 1, AudioFixture.Clip(4), 1f, -1, null, true, 0.5f);
        // A quarter of the 32-frame fade: 0.8 * 8 / 32 = 0.2.
        f.Step(8);
        Assert.Equal(0.2f, f.Bgm(music).Volume, 6);
        M.PlayVoiceWithClip(1, AudioFixture.Clip(4), 1f, -1);
        var steps = new List<(float Volume, float Level)>();
        for (var i = 0; i < 32; i++)
        {
            f.Step();
            steps.Add((f.Bgm(music).Volume, M.audioBGM[music].weight * 0.8f));
        }
        // The fade goes on from where it was, never above the ducked level, and ends on it.
        Assert.InRange(steps[0].Volume, 0.2f, 0.25f);
        // Only the 24 frames left of the fade must rise. By then the level has sunk to 0.8 * 0.625
        // = 0.5, and it goes on down to 0.4 at frame 32, taking the volume with it.
        Assert.Equal(steps.Take(24).Select(s => s.Volume).Order(), steps.Take(24).Select(s => s.Volume));
        Assert.All(steps, s => Assert.True(s.Volume <= s.Level + 1e-5f, $"{s.Volume} above {s.Level}"));
        Assert.Equal(0.4f, steps[^1].Volume, 5);
        Assert.Empty(M.fadeAudios);
    }
}
