using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Tweening;

namespace Quarry.Framework;

public partial class AudioManager
{
    private const string BgmKey = "BGM_{0}";

    /// <summary>Plays the clip at <paramref name="path"/> as music under "BGM_" + path; gives the key, or empty text for an empty path.</summary>
    public string PlayBGM(string path, int loopTime = -1, bool bContinue = false, float volume = 1f, Action<bool>? callBack = null,
        bool bFadeOutIn = false, float fadeTime = 0f, Ease ease = Ease.Linear)
    {
        if (string.IsNullOrEmpty(path))
            return "";
        var key = "BGM_" + path;
        // A clip that does not load plays nothing and calls nothing.
        if (Load(path) is { } clip)
            DoPlayBGM(bContinue, key, clip, volume, loopTime, callBack, bFadeOutIn, fadeTime, ease);
        return key;
    }

    /// <summary>Plays <paramref name="clip"/> as music under "BGM_" + the track number; gives the key, or empty text for no clip.</summary>
    public string PlayBGMWithClip(bool bContinue, int track, AudioClip? clip, float volume = 1f, int loopTime = -1, Action<bool>? callBack = null,
        bool bFadeOutIn = false, float fadeTime = 0f, Ease ease = Ease.Linear)
    {
        if (!EngineObject.Exists(clip))
            return "";
        var key = string.Format(System.Globalization.CultureInfo.InvariantCulture, BgmKey, track);
        DoPlayBGM(bContinue, key, clip, volume, loopTime, callBack, bFadeOutIn, fadeTime, ease);
        return key;
    }

    /// <summary>Plays music under an explicit key, replacing (with a fade when asked) what plays there.</summary>
    public void DoPlayBGM(bool bContinue, string key, AudioClip? clip, float volume, int loopTime, Action<bool>? callBack,
        bool bFadeOutIn, float fadeTime, Ease ease)
    {
        if (!EngineObject.Exists(clip))
        {
            Call(callBack, true);
            return;
        }
        // Read before the old track goes: a fade of length 0 releases its source at once.
        var resume = 0.0;
        if (audioBGM.TryGetValue(key, out var old))
        {
            if (bContinue)
                resume = PlayedFraction(old.snd);
            if (bFadeOutIn)
                StopBGM(key, fadeTime, false);
            else
            {
                audioBGM.Remove(key);
                FreeSoundSource(old, false);
            }
        }
        var info = StartBGM(key, clip!, volume, loopTime, callBack, resume);
        if (bFadeOutIn)
        {
            info.snd!.Volume = 0;
            AddFade(info.snd, 0, volume * info.weight * BGMVolume, fadeTime, null, info);
        }
    }

    /// <summary>Fades the music under <paramref name="key"/> out over <paramref name="fadeTime"/> and releases it; its callback gets false.</summary>
    public void StopBGMWithKey(string key, float fadeTime = 0f, Ease ease = Ease.Linear) => StopBGM(key, fadeTime, false);

    /// <summary>As <see cref="StopBGMWithKey"/> for the key of a track number.</summary>
    public void StopBGMWithTrack(int track, float fadeTime = 0f, Ease ease = Ease.Linear) =>
        StopBGM(string.Format(System.Globalization.CultureInfo.InvariantCulture, BgmKey, track), fadeTime, false);

    public void PauseBGM(int track) => PauseBGM(string.Format(System.Globalization.CultureInfo.InvariantCulture, BgmKey, track));

    /// <summary>Pauses the music's source; its end timer holds too.</summary>
    public void PauseBGM(string key)
    {
        if (audioBGM.TryGetValue(key, out var info) && EngineObject.Exists(info.snd))
            info.snd!.Pause();
    }

    public void ResumBGM(int track) => ResumBGM(string.Format(System.Globalization.CultureInfo.InvariantCulture, BgmKey, track));

    public void ResumBGM(string key)
    {
        if (audioBGM.TryGetValue(key, out var info) && EngineObject.Exists(info.snd))
            info.snd!.UnPause();
    }

    /// <summary>Releases every music track at once (callbacks get false).</summary>
    public void StopAllBGM() => StopAll(audioBGM);

    private AudioInfo StartBGM(string key, AudioClip clip, float volume, int loopTime, Action<bool>? callBack, double resume)
    {
        var source = CreateSoundObject(null);
        Prepare(source, BGMVolume, loopTime);
        var info = new AudioInfo { snd = source, callBack = callBack };
        source.Clip = clip;
        source.TimeSamples = (int)(resume * clip.Samples);
        audioBGM[key] = info;
        SetAudioWeight();
        info.volume = volume;
        info.weight = BGM_TargetRatio;
        source.Volume = volume * BGM_TargetRatio * BGMVolume;
        source.Mute = BGMMute;
        source.Pitch = 1;
        source.Play();
        if (loopTime > 0)
            info.co = StartEndTimer(info, source, clip.Length * loopTime, t => EndBGM(key, t));
        return info;
    }

    /// <summary>A music track's end timer: it ended by itself.</summary>
    private void EndBGM(string key, AudioInfo info)
    {
        if (audioBGM.TryGetValue(key, out var current) && current == info)
            StopBGM(key, 0, true);
    }

    private void StopBGM(string key, float fadeTime, bool result)
    {
        if (audioBGM.Remove(key, out var info))
        {
            if (info.co is not null)
            {
                StopCoroutine(info.co);
                info.co = null;
            }
            if (EngineObject.Exists(info.snd))
                AddFade(info.snd!, info.snd!.Volume, 0, fadeTime, () => FreeSoundSource(info, result), null);
            else
                FreeSoundSource(info, result);
        }
        SetAudioWeight();
    }

    /// <summary>How far through its clip a source is, from 0 to 1; 0 for none or an empty clip.</summary>
    private static double PlayedFraction(AudioSource? source)
    {
        if (!EngineObject.Exists(source) || source!.Clip is not { Samples: > 0 } clip)
            return 0;
        return Math.Clamp((double)source.TimeSamples / clip.Samples, 0, 1);
    }

    /// <summary>The category volume, looping and roll-off every new track's source starts with.</summary>
    private static void Prepare(AudioSource source, float categoryVolume, int loopTime)
    {
        source.Volume = categoryVolume;
        source.Loop = loopTime == -1 || loopTime > 1;
        source.RolloffMode = AudioRolloffMode.Linear;
    }

    /// <summary>Releases every track of a map at once; the entries leave the map first, so a callback may start the next track.</summary>
    private void StopAll(Dictionary<string, AudioInfo> map)
    {
        var tracks = map.Values.ToArray();
        map.Clear();
        foreach (var info in tracks)
            FreeSoundSource(info, false);
        SetAudioWeight();
    }
}
