/*
 * Keeps the volume and mute of effects, music and voices in static fields, which tracks read when
 * they start. Each setter stores its value and then raises a static event. The one subscribed
 * manager handles it by dropping dead tracks and applying the value to the tracks still in that
 * category's map. Because fields and events are static, they outlive any single manager, so
 * handlers must be taken off explicitly.
 */
namespace Quarry.Framework;

public partial class AudioManager
{
    private static float _seVolume = 1f;
    private static bool _seMute;
    private static float _bgmVolume = 0.8f;
    private static bool _bgmMute;
    private static float _voiceVolume = 1f;
    private static bool _voiceMute;

    /// <summary>The manager whose handlers are on the change events; a new one takes them off.</summary>
    private static AudioManager? subscribed;

    /// <summary>Playback speed (pitch) of sound effects.</summary>
    public static float soundSpeed = 1f;

    public static event Action<float>? SEVolumeChanged;

    public static event Action<bool>? SEMuteChanged;

    public static event Action<float>? BGMVolumeChanged;

    public static event Action<bool>? BGMMuteChanged;

    public static event Action<float>? VoiceVolumeChanged;

    public static event Action<bool>? VoiceMuteChanged;

    /// <summary>Sound-effect volume, 0 to 1.</summary>
    public static float SEVolume
    {
        get => _seVolume;
        set
        {
            // Stored before the event, so a handler that reads the property back gets the new
            // value. The event is raised even when the value is unchanged.
            _seVolume = value;
            SEVolumeChanged?.Invoke(value);
        }
    }

    public static bool SEMute
    {
        get => _seMute;
        set
        {
            _seMute = value;
            SEMuteChanged?.Invoke(value);
        }
    }

    /// <summary>Music volume, 0 to 1.</summary>
    public static float BGMVolume
    {
        get => _bgmVolume;
        set
        {
            _bgmVolume = value;
            BGMVolumeChanged?.Invoke(value);
        }
    }

    public static bool BGMMute
    {
        get => _bgmMute;
        set
        {
            _bgmMute = value;
            BGMMuteChanged?.Invoke(value);
        }
    }

    /// <summary>Voice volume, 0 to 1.</summary>
    public static float VoiceVolume
    {
        get => _voiceVolume;
        set
        {
            _voiceVolume = value;
            VoiceVolumeChanged?.Invoke(value);
        }
    }

    public static bool VoiceMute
    {
        get => _voiceMute;
        set
        {
            _voiceMute = value;
            VoiceMuteChanged?.Invoke(value);
        }
    }

    private void Subscribe()
    {
        // One manager listens at a time: the handlers of a replaced manager would touch its dead tracks.
        subscribed?.Unsubscribe();
        // Set after the call above, which may clear the field. Subscribing the same manager twice
        // still leaves each handler attached once.
        subscribed = this;
        SEVolumeChanged += OnSEVolumeChanged;
        SEMuteChanged += OnSEMuteChanged;
        BGMVolumeChanged += OnBGMVolumeChanged;
        BGMMuteChanged += OnBGMMuteChanged;
        VoiceVolumeChanged += OnVoiceVolumeChanged;
        VoiceMuteChanged += OnVoiceMuteChanged;
    }

    /// <summary>Forgets every handler of the change events, the scripts' too (a restart drops the old game's).</summary>
    internal static void ClearChangeEvents()
    {
        SEVolumeChanged = null;
        SEMuteChanged = null;
        BGMVolumeChanged = null;
        BGMMuteChanged = null;
        VoiceVolumeChanged = null;
        VoiceMuteChanged = null;
        // With no handlers left, later changes are only stored, and playing tracks keep their
        // levels until a manager subscribes again.
        subscribed = null;
    }

    private void Unsubscribe()
    {
        SEVolumeChanged -= OnSEVolumeChanged;
        SEMuteChanged -= OnSEMuteChanged;
        BGMVolumeChanged -= OnBGMVolumeChanged;
        BGMMuteChanged -= OnBGMMuteChanged;
        VoiceVolumeChanged -= OnVoiceVolumeChanged;
        VoiceMuteChanged -= OnVoiceMuteChanged;
        // A manager that was already replaced must not clear the reference to its successor.
        if (subscribed == this)
            subscribed = null;
    }

    private void OnSEVolumeChanged(float v) => ApplyVolume(audioSE, v);

    private void OnSEMuteChanged(bool m) => ApplyMute(audioSE, m);

    private void OnBGMVolumeChanged(float v) => ApplyVolume(audioBGM, v);

    private void OnBGMMuteChanged(bool m) => ApplyMute(audioBGM, m);

    private void OnVoiceVolumeChanged(float v) => ApplyVolume(audioVoice, v);

    private void OnVoiceMuteChanged(bool m) => ApplyMute(audioVoice, m);

    /// <summary>
    /// A track with volume 0.5 and weight 0.4 goes to 0.16 when v is 0.8. Tracks fading out have
    /// already left the map, so their fade runs on unchanged.
    /// </summary>
    private void ApplyVolume(Dictionary<string, AudioInfo> map, float v)
    {
        // Dropping removes map entries and runs callbacks, so it must finish before the loop
        // enumerates the map.
        if (DropDead())
            SetAudioWeight();
        foreach (var info in map.Values)
            SetTrackVolume(info, v);
    }

    private void ApplyMute(Dictionary<string, AudioInfo> map, bool m)
    {
        if (DropDead())
            SetAudioWeight();
        // Relies on the drop above for a live source. Muting leaves Volume alone, so a running
        // fade carries on silently.
        foreach (var info in map.Values)
            info.snd!.Mute = m;
    }
}
