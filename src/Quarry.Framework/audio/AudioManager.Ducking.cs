using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Framework;

public partial class AudioManager
{
    /// <summary>
    /// Recomputes ducking after a start or stop: the loudest category that plays sets the base, and each
    /// category's target ratio is its weight over the base, reached over <see cref="WeightChangeTime"/>.
    /// </summary>
    public void SetAudioWeight()
    {
        // Dead tracks would count as playing and duck the others for ever.
        DropDead();
        var baseWeight = audioVoice.Count > 0 ? Voice_Weight : audioSE.Count > 0 ? Sound_Weight : BGM_Weight;
        if (baseWeight <= 0)
            baseWeight = 1;
        BGM_TargetRatio = BGM_Weight / baseWeight;
        Sound_TargetRatio = Sound_Weight / baseWeight;
        Voice_TargetRatio = Voice_Weight / baseWeight;
        BGM_LeftTime = WeightChangeTime;
        Sound_LeftTime = WeightChangeTime;
        Voice_LeftTime = WeightChangeTime;
    }

    /// <summary>One frame of a category's ducking; the last step lands exactly on the target, which ends it.</summary>
    private void UpdateWeight(float dt, Dictionary<string, AudioInfo> map, float categoryVolume, ref float ratio, ref float leftTime, float target)
    {
        if (ratio == target)
            return;
        var k = leftTime <= 0 ? 1f : Math.Min(1f, dt / leftTime);
        foreach (var info in map.Values)
        {
            info.weight = k >= 1 ? target : info.weight + k * (target - info.weight);
            SetTrackVolume(info, categoryVolume);
        }
        leftTime = Math.Max(0, leftTime - dt);
        ratio = k >= 1 ? target : ratio + k * (target - ratio);
    }

    /// <summary>
    /// Sets a track's source to volume × weight × category volume; a fade-in running on it is retargeted to
    /// that level instead, so it still arrives there and never jumps past it.
    /// </summary>
    private void SetTrackVolume(AudioInfo info, float categoryVolume)
    {
        var source = info.snd;
        if (!EngineObject.Exists(source))
            return;
        var level = info.volume * info.weight * categoryVolume;
        if (FadeOf(info) is { } fade)
            fade.to = level;
        else
            source!.Volume = level;
    }

    private AudioFadeInfo? FadeOf(AudioInfo info)
    {
        foreach (var f in fadeAudios)
        {
            if (f.track == info)
                return f;
        }
        return null;
    }

    /// <summary>
    /// Fades a source from <paramref name="from"/> to <paramref name="to"/> over <paramref name="fadeTime"/>; a fade
    /// of length 0 or less applies (and completes) at once. A fade-in of the same source gives way to it.
    /// </summary>
    private void AddFade(AudioSource source, float from, float to, float fadeTime, Action? complete, AudioInfo? track)
    {
        fadeAudios.RemoveAll(f => f.snd == source && f.track is not null);
        if (!(fadeTime > 0))
        {
            source.Volume = to;
            Call(complete);
            return;
        }
        source.Volume = from;
        fadeAudios.Add(new AudioFadeInfo { snd = source, from = from, to = to, fadeTime = fadeTime, complete = complete, track = track });
    }

    /// <summary>One frame of every fade, then the completions of those that ended, in order.</summary>
    private void UpdateFades(float dt)
    {
        foreach (var f in fadeAudios)
        {
            f.passTime = Math.Min(f.passTime + dt, f.fadeTime);
            if (!EngineObject.Exists(f.snd))
                continue;
            f.snd!.Volume = f.fadeTime <= 0 ? f.to : f.from + f.passTime / f.fadeTime * (f.to - f.from);
        }
        while (true)
        {
            var i = fadeAudios.FindIndex(static f => f.passTime >= f.fadeTime);
            if (i < 0)
                break;
            var done = fadeAudios[i];
            fadeAudios.RemoveAt(i);
            Call(done.complete);
        }
    }
}
