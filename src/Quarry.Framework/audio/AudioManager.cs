using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Music, sound effects and voices for the scripts: tracks under text keys on pooled sources, fades, end
/// timers, ducking of the quieter categories while a louder one plays, and the six process-wide volume and
/// mute settings applied to what plays. A component of the start scene's "GameMain" object.
/// </summary>
[LuaExport]
public partial class AudioManager : MonoSingleton<AudioManager>, IClear
{
    /// <summary>Settings kept for the scripts; the manager itself does not apply them.</summary>
    public float spatialBlend = 1f;

    public float maxDistanceSE = 40f;

    public AudioRolloffMode rolloffMode = AudioRolloffMode.Linear;

    /// <summary>Music tracks by key.</summary>
    public Dictionary<string, AudioInfo> audioBGM = new(StringComparer.Ordinal);

    /// <summary>Sound-effect tracks by key.</summary>
    public Dictionary<string, AudioInfo> audioSE = new(StringComparer.Ordinal);

    /// <summary>Voice tracks by key.</summary>
    public Dictionary<string, AudioInfo> audioVoice = new(StringComparer.Ordinal);

    /// <summary>Running fades, in the order started.</summary>
    public List<AudioFadeInfo> fadeAudios = [];

    /// <summary>Track counters for the scripts; <see cref="PlayUIAudio"/> takes and increases <see cref="soundTrack"/>.</summary>
    public int bgmTrack = 1;

    public int soundTrack = 1;

    public int voiceTrack = 1;

    /// <summary>Loudness ranks of the categories: the loudest playing one sets the others' ducking.</summary>
    public float BGM_Weight = 50;

    public float Sound_Weight = 80;

    public float Voice_Weight = 100;

    /// <summary>Seconds over which ducking changes.</summary>
    public float WeightChangeTime = 0.5f;

    /// <summary>Ducking of each category: the current ratio, the time left to reach the target, and the target.</summary>
    public float BGM_Ratio = 1;

    public float BGM_LeftTime;

    public float BGM_TargetRatio = 1;

    public float Sound_Ratio = 1;

    public float Sound_LeftTime;

    public float Sound_TargetRatio = 1;

    public float Voice_Ratio = 1;

    public float Voice_LeftTime;

    public float Voice_TargetRatio = 1;

    /// <summary>Pooled sources under "AudioRoot" in use, and those free for reuse (taken from the end).</summary>
    public LinkedList<AudioSource> activeAudioSource = new();

    public List<AudioSource> freeAudioSource = [];

    /// <summary>The scene object that parents the pooled sources, kept across scene loads.</summary>
    public static SceneObject? audioRoot;

    protected override void Awake()
    {
        EnsureRoot();
        Subscribe();
    }

    protected override void OnDestroy()
    {
        if (subscribed == this)
            Unsubscribe();
    }

    protected override void Update()
    {
        if (DropDead())
            SetAudioWeight();
        var dt = Time.DeltaTime;
        // Ducking first: it moves the level a fade-in is heading for, and the fade then follows this frame's level.
        UpdateWeight(dt, audioBGM, BGMVolume, ref BGM_Ratio, ref BGM_LeftTime, BGM_TargetRatio);
        UpdateWeight(dt, audioSE, SEVolume, ref Sound_Ratio, ref Sound_LeftTime, Sound_TargetRatio);
        UpdateWeight(dt, audioVoice, VoiceVolume, ref Voice_Ratio, ref Voice_LeftTime, Voice_TargetRatio);
        UpdateFades(dt);
    }

    /// <summary>Sound-effect speed back to 1; running fades end (their callbacks come); every track stops; the pooled sources go.</summary>
    public void clear()
    {
        soundSpeed = 1f;
        var fades = fadeAudios.ToArray();
        fadeAudios.Clear();
        foreach (var f in fades)
        {
            if (EngineObject.Exists(f.snd))
                f.snd!.Volume = f.to;
            Call(f.complete);
        }
        StopAllBGM();
        StopAllSE();
        StopAllVoice();
        foreach (var source in activeAudioSource.Concat(freeAudioSource).ToArray())
        {
            if (EngineObject.Exists(source))
                Destroy(source.SceneObject);
        }
        activeAudioSource.Clear();
        freeAudioSource.Clear();
    }

    /// <summary>As <see cref="clear"/>.</summary>
    public void OnClear(SceneObject target) => clear();

    /// <summary>The clip's length in seconds, or −1 for an empty path or a clip that does not load.</summary>
    public float GetAudioLength(string path)
    {
        var clip = Load(path);
        return clip is null ? -1f : clip.Length;
    }

    private static AudioClip? Load(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var loader = LoadManager.Instance;
        return loader is null ? null : loader.LoadSync<AudioClip>(path);
    }

    /// <summary>Calls a track's callback; an exception is logged so the other tracks still get theirs.</summary>
    private static void Call(Action<bool>? callBack, bool result)
    {
        if (callBack is null)
            return;
        try
        {
            callBack(result);
        }
        catch (Exception e)
        {
            Log.Exception(e, "AudioManager");
        }
    }

    private static void Call(Action? callBack)
    {
        if (callBack is null)
            return;
        try
        {
            callBack();
        }
        catch (Exception e)
        {
            Log.Exception(e, "AudioManager");
        }
    }
}
