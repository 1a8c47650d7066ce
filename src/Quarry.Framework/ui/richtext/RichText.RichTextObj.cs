using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

public sealed partial class RichText
{
    /// <summary>One laid-out item piece: its created object (none for a line break or a missing picture) and its measured size.</summary>
    public sealed class RichTextObj
    {
        public RichItem item = null!;
        public RectTransform? rectTranfrom;

        /// <summary>The label of a text run, the rectangle of a picture, nothing for a line break.</summary>
        public Component? component;
        public int line;
        public float width;
        public float height;

        /// <summary>Names the created object "{line}_{item index}".</summary>
        public void setName()
        {
            if (rectTranfrom is { IsAlive: true } rt)
                rt.SceneObject.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", line, item.Index);
        }

        internal Label? Label => component as Label;

        internal void Destroy()
        {
            if (rectTranfrom is { IsAlive: true } rt)
                EngineObject.DestroyImmediate(rt.SceneObject);
            rectTranfrom = null;
            component = null;
        }
    }
}
