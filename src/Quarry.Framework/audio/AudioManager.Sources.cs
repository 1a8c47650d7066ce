using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Framework;

public partial class AudioManager
{
    private const string AudioRootName = "AudioRoot";
    private const string AudioChildName = "audio";

    /// <summary>A source for a new track: from the pool under "AudioRoot" when <paramref name="root"/> is none, else under its "audio" child.</summary>
    public AudioSource CreateSoundObject(SceneObject? root)
    {
        AudioSource source;
        if (!EngineObject.Exists(root))
        {
            var parent = EnsureRoot();
            DropDeadSources();
            if (freeAudioSource.Count > 0)
            {
                source = freeAudioSource[^1];
                freeAudioSource.RemoveAt(freeAudioSource.Count - 1);
                source.SceneObject.SetActive(true);
            }
            else
                source = NewSource(parent);
            activeAudioSource.AddLast(source);
            return source;
        }

        var audio = root!.Transform.Find(AudioChildName)?.SceneObject;
        if (audio is null)
        {
            audio = new SceneObject(AudioChildName);
            audio.Transform.SetParent(root.Transform, false);
        }
        foreach (var candidate in audio.GetComponentsInChildren<AudioSource>(includeInactive: true))
        {
            if (!candidate.SceneObject.ActiveSelf)
            {
                candidate.SceneObject.SetActive(true);
                return candidate;
            }
        }
        return NewSource(audio);
    }

    /// <summary>Ends a track: its source stops, goes back to the pool and loses its fades; then the callback gets <paramref name="result"/>.</summary>
    public void FreeSoundSource(AudioInfo info, bool result)
    {
        if (info.co is not null)
            StopCoroutine(info.co);
        var source = info.snd;
        if (EngineObject.Exists(source))
        {
            // Once only: a source in the free list twice would be handed to two tracks.
            if (activeAudioSource.Remove(source!))
                freeAudioSource.Add(source!);
            source!.Stop();
            source.SceneObject.SetActive(false);
            source.Clip = null;
            fadeAudios.RemoveAll(f => f.snd == source);
        }
        var callBack = info.callBack;
        info.snd = null;
        info.callBack = null;
        info.co = null;
        Call(callBack, result);
    }

    private static SceneObject EnsureRoot()
    {
        if (!EngineObject.Exists(audioRoot))
        {
            audioRoot = new SceneObject(AudioRootName);
            DontDestroyOnLoad(audioRoot);
        }
        return audioRoot!;
    }

    private static AudioSource NewSource(SceneObject parent)
    {
        var obj = new SceneObject("AudioSource");
        obj.Transform.SetParent(parent.Transform, false);
        return obj.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Drops tracks whose source was destroyed (released with false) and dead sources from both pools; true
    /// when a track went, so ducking is counted again.
    /// </summary>
    private bool DropDead()
    {
        DropDeadSources();
        var dropped = DropDeadTracks(audioBGM) | DropDeadTracks(audioSE) | DropDeadTracks(audioVoice);
        fadeAudios.RemoveAll(static f => !EngineObject.Exists(f.snd));
        return dropped;
    }

    private bool DropDeadTracks(Dictionary<string, AudioInfo> map)
    {
        List<KeyValuePair<string, AudioInfo>>? dead = null;
        foreach (var pair in map)
        {
            if (!EngineObject.Exists(pair.Value.snd))
                (dead ??= []).Add(pair);
        }
        if (dead is null)
            return false;
        // Out of the map first: a callback may start a track under the same key.
        foreach (var pair in dead)
            map.Remove(pair.Key);
        foreach (var pair in dead)
            FreeSoundSource(pair.Value, false);
        return true;
    }

    private void DropDeadSources()
    {
        freeAudioSource.RemoveAll(static s => !EngineObject.Exists(s));
        for (var node = activeAudioSource.First; node is not null;)
        {
            var next = node.Next;
            if (!EngineObject.Exists(node.Value))
                activeAudioSource.Remove(node);
            node = next;
        }
    }

    // Counted at the end of each frame, after the frame's sound was mixed: each count is one mix the source was in.
    private static readonly WaitForEndOfFrame afterMix = new();

    /// <summary>
    /// Ends a track after <paramref name="seconds"/> of its source's own playback: it holds while the source
    /// is paused and counts real time × pitch, as the source plays.
    /// </summary>
    private Coroutine StartEndTimer(AudioInfo info, AudioSource source, float seconds, Action<AudioInfo> end) =>
        StartCoroutine(EndTimer(info, source, seconds, end));

    private static IEnumerator EndTimer(AudioInfo info, AudioSource source, float seconds, Action<AudioInfo> end)
    {
        double played = 0;
        while (played < seconds)
        {
            yield return afterMix;
            if (!EngineObject.Exists(source) || info.snd != source)
                yield break;
            if (!source.IsPaused)
                played += Time.UnscaledDeltaTime * source.Pitch;
        }
        info.co = null;
        end(info);
    }
}
