using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Framework;

public partial class AudioManager
{
    /// <summary>One playing track.</summary>
    [LuaExport]
    public sealed class AudioInfo
    {
        /// <summary>The source that plays it.</summary>
        public AudioSource? snd;

        /// <summary>Called once when the track ends or is replaced: true when it ended by itself or had nothing to play.</summary>
        public Action<bool>? callBack;

        /// <summary>The track's own volume as the caller gave it.</summary>
        public float volume;

        /// <summary>The track's current ducking factor.</summary>
        public float weight;

        /// <summary>The end timer, when the track has one.</summary>
        public Coroutine? co;
    }
}
