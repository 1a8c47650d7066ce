using Quarry.Engine.Audio;

namespace Quarry.Framework;

public partial class AudioManager
{
    /// <summary>One running fade of a source's volume.</summary>
    [LuaExport]
    public sealed class AudioFadeInfo
    {
        public AudioSource? snd;

        /// <summary>Seconds elapsed.</summary>
        public float passTime;

        /// <summary>Length in seconds.</summary>
        public float fadeTime;

        public float from;

        public float to;

        /// <summary>Called when the fade ends.</summary>
        public Action? complete;

        /// <summary>The track a fade-in brings up, whose level changes retarget it; none for a fade-out.</summary>
        internal AudioInfo? track;
    }
}
