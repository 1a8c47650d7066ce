/*
 * Supplies the sound hooks of KClick: Awake looks up UIAudio once, and later clicks and long
 * presses play its clips.
 */
using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Framework;

public partial class KClick
{
    /// <summary>The control's own sounds, when it has a <see cref="UIAudio"/>.</summary>
    public UIAudio? audio;

    partial void FindAudio() => audio = SceneObject.GetComponent<UIAudio>();

    partial void PlayLongPressSound() => Play(audio is { IsAlive: true } a ? a.longPress : null);

    partial void PlayClickSound() => Play(audio is { IsAlive: true } a ? a.click : null);

    private static void Play(AudioClip? clip)
    {
        // A missing or destroyed UIAudio arrives as a null clip and stays silent.
        if (EngineObject.Exists(clip))
            AudioManager.Instance?.PlayUIAudio(clip);
    }
}
