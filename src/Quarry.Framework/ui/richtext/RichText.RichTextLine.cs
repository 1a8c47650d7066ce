namespace Quarry.Framework;

public sealed partial class RichText
{
    /// <summary>One kept line: its objects left to right, its number and measured size.</summary>
    public sealed class RichTextLine
    {
        public List<RichTextObj> objs = [];
        public int line;
        public float width;
        public float height;

        public int Line
        {
            get => line;
            set => line = value;
        }

        public int Count() => objs.Count;

        public RichTextObj GetAt(int index) => objs[index];

        public void Add(RichTextObj obj) => objs.Add(obj);

        public void RemoveAt(int index) => objs.RemoveAt(index);

        /// <summary>Width: the sum of the objects' widths; height: the largest of <paramref name="minHeight"/> and theirs (a line break is <paramref name="minHeight"/> high).</summary>
        public void setWidthHeight(float minHeight)
        {
            width = 0;
            height = minHeight;
            foreach (var o in objs)
            {
                if (o.item is RichItemNewLine)
                    continue;
                width += o.width;
                height = MathF.Max(height, o.height);
            }
        }
    }
}
