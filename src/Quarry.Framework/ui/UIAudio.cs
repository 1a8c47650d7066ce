using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Framework;

/// <summary>The click sounds of a UI control: played by its <see cref="KClick"/> through the audio manager.</summary>
[LuaExport]
public class UIAudio : Behaviour
{
    /// <summary>Played when the control is clicked.</summary>
    public AudioClip? click;

    /// <summary>Played when the control becomes a long press (only when it has a long-press callback).</summary>
    public AudioClip? longPress;
}
