using Quarry.Engine.UI;

namespace Quarry.Framework;

public sealed partial class RichText
{
    /// <summary>An animated picture being played: its current frame and the time left on it.</summary>
    public sealed class RichDynamicObj
    {
        public RichItemDynamicImage item = null!;
        public int index;
        public float time;
        public Image img = null!;
    }
}
