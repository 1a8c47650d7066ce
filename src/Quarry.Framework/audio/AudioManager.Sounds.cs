using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Tweening;

namespace Quarry.Framework;

public partial class AudioManager
{
    private const string SoundKey = "Sound_{0}_{1}";
    private const string VoiceKey = "Voice_{0}_{1}";

    /// <summary>Plays the clip at <paramref name="path"/> as a sound effect of <paramref name="obj"/> (none: a plain sound); gives the key.</summary>
    public string PlaySound(int track, string path, float volume = 1f, int loopTime = 1, Action<bool>? callBack = null, SceneObject? obj = null,
        bool bFadeOutIn = false, float fadeTime = 0f, Ease ease = Ease.Linear) =>
        PlaySoundWithClip(track, Load(path), volume, loopTime, callBack, obj, bFadeOutIn, fadeTime, ease);

    /// <summary>Plays <paramref name="clip"/> as a sound effect under "Sound_" + object id + "_" + track; gives the key.</summary>
    public string PlaySoundWithClip(int track, AudioClip? clip, float volume = 1f, int loopTime = 1, Action<bool>? callBack = null, SceneObject? obj = null,
        bool bFadeOutIn = false, float fadeTime = 0f, Ease ease = Ease.Linear)
    {
        var key = KeyOf(SoundKey, obj, track);
        DoPlaySound(key, clip, volume, loopTime, callBack, obj, bFadeOutIn, fadeTime, ease);
        return key;
    }

    /// <summary>Plays a sound effect under an explicit key, replacing (with a fade when asked) what plays there.</summary>
    public void DoPlaySound(string key, AudioClip? clip, float volume, int loopTime, Action<bool>? callBack, SceneObject? obj,
        bool bFadeOutIn, float fadeTime, Ease ease) =>
        DoPlay(Category.Sound, key, clip, volume, loopTime, callBack, obj, bFadeOutIn, fadeTime);

    /// <summary>A sound effect with no object, once, at full target volume at once, under the next <see cref="soundTrack"/>; gives the key.</summary>
    public string PlayUIAudio(AudioClip? clip, float volume = 1f) =>
        PlaySoundWithClip(soundTrack++, clip, volume, 1, null, null, true, 0f, Ease.Linear);

    /// <summary>Releases the sound effect at once; its callback gets false.</summary>
    public void StopSE(string key) => Stop(audioSE, key);

    /// <summary>Releases every sound effect at once (callbacks get false).</summary>
    public void StopAllSE() => StopAll(audioSE);

    /// <summary>Plays the clip at <paramref name="path"/> as a voice of <paramref name="obj"/> (none: a plain voice); gives the key.</summary>
    public string PlayVoice(int track, string path, float volume = 1f, int loopTime = 1, Action<bool>? callBack = null, SceneObject? obj = null,
        bool bFadeOutIn = false, float fadeTime = 0f, Ease ease = Ease.Linear) =>
        PlayVoiceWithClip(track, Load(path), volume, loopTime, callBack, obj, bFadeOutIn, fadeTime, ease);

    /// <summary>Plays <paramref name="clip"/> as a voice under "Voice_" + object id + "_" + track; gives the key.</summary>
    public string PlayVoiceWithClip(int track, AudioClip? clip, float volume = 1f, int loopTime = 1, Action<bool>? callBack = null, SceneObject? obj = null,
        bool bFadeOutIn = false, float fadeTime = 0f, Ease ease = Ease.Linear)
    {
        var key = KeyOf(VoiceKey, obj, track);
        DoPlayVoice(key, clip, volume, loopTime, callBack, obj, bFadeOutIn, fadeTime, ease);
        return key;
    }

    /// <summary>Plays a voice under an explicit key, replacing (with a fade when asked) what plays there.</summary>
    public void DoPlayVoice(string key, AudioClip? clip, float volume, int loopTime, Action<bool>? callBack, SceneObject? obj,
        bool bFadeOutIn, float fadeTime, Ease ease) =>
        DoPlay(Category.Voice, key, clip, volume, loopTime, callBack, obj, bFadeOutIn, fadeTime);

    /// <summary>Releases the voice at once; its callback gets false.</summary>
    public void StopVoice(string key) => Stop(audioVoice, key);

    /// <summary>Releases every voice at once (callbacks get false).</summary>
    public void StopAllVoice() => StopAll(audioVoice);

    private enum Category
    {
        Sound,
        Voice,
    }

    private Dictionary<string, AudioInfo> MapOf(Category c) => c == Category.Sound ? audioSE : audioVoice;

    private float TargetOf(Category c) => c == Category.Sound ? Sound_TargetRatio : Voice_TargetRatio;

    private static float VolumeOf(Category c) => c == Category.Sound ? SEVolume : VoiceVolume;

    private static bool MuteOf(Category c) => c == Category.Sound ? SEMute : VoiceMute;

    private string KeyOf(string format, SceneObject? obj, int track)
    {
        var owner = EngineObject.Exists(obj) ? obj! : EnsureRoot();
        return string.Format(CultureInfo.InvariantCulture, format, owner.InstanceId, track);
    }

    private void DoPlay(Category category, string key, AudioClip? clip, float volume, int loopTime, Action<bool>? callBack, SceneObject? obj,
        bool bFadeOutIn, float fadeTime)
    {
        if (!EngineObject.Exists(clip))
        {
            Call(callBack, true);
            return;
        }
        var map = MapOf(category);
        if (bFadeOutIn && map.Remove(key, out var old))
        {
            if (old.co is not null)
            {
                StopCoroutine(old.co);
                old.co = null;
            }
            // The replaced track's callback comes (false) when its fade-out has released it.
            if (EngineObject.Exists(old.snd))
                AddFade(old.snd!, old.snd!.Volume, 0, fadeTime, () => FreeSoundSource(old, false), null);
            else
                FreeSoundSource(old, false);
        }
        var info = StartSound(category, key, clip!, volume, loopTime, callBack, obj);
        if (bFadeOutIn)
        {
            info.snd!.Volume = 0;
            AddFade(info.snd, 0, volume * info.weight * VolumeOf(category), fadeTime, null, info);
        }
    }

    /// <summary>The start step: the track under the key is reused (its old callback gets false) or made, and played from the start.</summary>
    private AudioInfo StartSound(Category category, string key, AudioClip clip, float volume, int loopTime, Action<bool>? callBack, SceneObject? obj)
    {
        var map = MapOf(category);
        if (map.TryGetValue(key, out var info) && EngineObject.Exists(info.snd))
        {
            if (info.co is not null)
            {
                StopCoroutine(info.co);
                info.co = null;
            }
            var previous = info.callBack;
            info.callBack = null;
            // Its own fade-in is over: the new play sets the level.
            var reused = info.snd!;
            fadeAudios.RemoveAll(f => f.snd == reused);
            Call(previous, false);
        }
        else
        {
            // A track whose source was destroyed ends as any released track does.
            if (info is not null && map.Remove(key))
                FreeSoundSource(info, false);
            info = new AudioInfo { snd = CreateSoundObject(obj) };
        }
        var source = info.snd!;
        // A callback above may have started something under this key; this track takes the key.
        Prepare(source, VolumeOf(category), loopTime);
        info.callBack = callBack;
        map[key] = info;
        SetAudioWeight();
        info.volume = volume;
        info.weight = TargetOf(category);
        source.SpatialBlend = EngineObject.Exists(obj) ? 1 : 0;
        source.Volume = volume * info.weight * VolumeOf(category);
        source.Mute = MuteOf(category);
        source.Clip = clip;
        source.TimeSamples = 0;
        source.Pitch = category == Category.Sound ? soundSpeed : 1;
        source.Play();
        if (loopTime > 0)
            info.co = StartEndTimer(info, source, clip.Length * loopTime, t => EndSound(category, key, t));
        return info;
    }

    private void EndSound(Category category, string key, AudioInfo info)
    {
        if (MapOf(category).TryGetValue(key, out var current) && current == info)
            Stop(MapOf(category), key);
    }

    private void Stop(Dictionary<string, AudioInfo> map, string key)
    {
        if (map.Remove(key, out var info))
            FreeSoundSource(info, false);
        SetAudioWeight();
    }
}
