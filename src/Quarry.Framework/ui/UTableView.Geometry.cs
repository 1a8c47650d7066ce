using System.Numerics;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public sealed partial class UTableView
{
    /// <summary>
    /// Sizes and line extents for one cell count: computed directly for constant sizes, otherwise from one
    /// <see cref="getCellSize"/> call per cell with prefix sums of the lines, rebuilt on a reload or when the
    /// count or the settings change (so a scroll frame reads and allocates nothing).
    /// </summary>
    private sealed class Geometry
    {
        private UTableView view = null!;
        private int count = -1;
        private int perLine;
        private bool constant;
        private bool horizontal;
        private float cw;
        private float ch;
        private Vector2[] sizes = [];
        private float[] prefix = [0];
        private float[] along = [];
        private float[] across = [];
        private float widestAcross;

        public int Lines { get; private set; }

        public void Invalidate() => count = -1;

        public void Update(UTableView v, int n)
        {
            view = v;
            if (n == count && perLine == v.C && constant == v.ConstantCellSize && horizontal == v.isHorizontal && cw == v.cellWidthValue && ch == v.cellHeightValue)
                return;
            count = n;
            perLine = v.C;
            constant = v.ConstantCellSize;
            horizontal = v.isHorizontal;
            cw = v.cellWidthValue;
            ch = v.cellHeightValue;
            Lines = (n + perLine - 1) / perLine;
            if (constant)
                return;
            if (sizes.Length < n)
                sizes = new Vector2[n];
            if (along.Length < Lines)
            {
                along = new float[Lines];
                across = new float[Lines];
                prefix = new float[Lines + 1];
            }
            var warned = false;
            for (var i = 0; i < n; i++)
            {
                var s = v.getCellSize!(i);
                if (!(s.X > 0 && s.Y > 0 && float.IsFinite(s.X) && float.IsFinite(s.Y)))
                {
                    if (!warned)
                        Log.Error("UTableView '" + v.Name + "': getCellSize gave " + s + " for index " + i + "; sizes must be above 0, (100, 100) is used");
                    warned = true;
                    s = new Vector2(100, 100);
                }
                sizes[i] = s;
            }
            widestAcross = 0;
            prefix[0] = 0;
            for (var line = 0; line < Lines; line++)
            {
                float a = 0, c = 0;
                for (var i = line * perLine; i < Math.Min(n, (line + 1) * perLine); i++)
                {
                    var s = sizes[i];
                    a = MathF.Max(a, horizontal ? s.X : s.Y);
                    c += horizontal ? s.Y : s.X;
                }
                along[line] = a;
                across[line] = c;
                widestAcross = MathF.Max(widestAcross, c);
                prefix[line + 1] = prefix[line] + a;
            }
        }

        public Vector2 Size(int index) => constant ? new Vector2(cw, ch) : index < count ? sizes[index] : new Vector2(100, 100);

        /// <summary>Extent of a line along the scrolling direction.</summary>
        public float Along(int line) => constant ? (horizontal ? cw : ch) : along[line];

        /// <summary>Extent of a line across the scrolling direction: the sum of its cells.</summary>
        public float Across(int line) => constant ? (horizontal ? ch : cw) * Math.Min(perLine, count - line * perLine) : across[line];

        /// <summary>Total extent of the lines before <paramref name="line"/>.</summary>
        public float Prefix(int line) => constant ? line * (horizontal ? cw : ch) : prefix[line];

        /// <summary>Distance of a line's leading edge from the content's start, paddings included.</summary>
        public float Lead(int line) => (horizontal ? view.LeftPadding : view.TopPadding) + Prefix(line);

        public float Trail(int line) => Lead(line) + Along(line);

        /// <summary>Top-left corner of a line in the content.</summary>
        public Vector2 LineStart(int line) => horizontal ? new Vector2(view.LeftPadding + Prefix(line), -view.TopPadding) : new Vector2(view.LeftPadding, -view.TopPadding - Prefix(line));

        public Vector2 TotalSize()
        {
            var pad = new Vector2(view.LeftPadding + view.RightPadding, view.TopPadding + view.BottomPadding);
            if (constant)
                return pad + (horizontal ? new Vector2(cw * Lines, ch * perLine) : new Vector2(cw * perLine, ch * Lines));
            return pad + (horizontal ? new Vector2(prefix[Lines], widestAcross) : new Vector2(widestAcross, prefix[Lines]));
        }

        /// <summary>The line at a distance from the content's start: the last whose leading edge is at or before it (0 to the last line).</summary>
        public int LineAt(float distance)
        {
            if (Lines == 0)
                return 0;
            var d = distance - (horizontal ? view.LeftPadding : view.TopPadding);
            if (constant)
                return Math.Clamp((int)MathF.Floor(d / (horizontal ? cw : ch)), 0, Lines - 1);
            int lo = 0, hi = Lines - 1;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (prefix[mid] <= d)
                    lo = mid;
                else
                    hi = mid - 1;
            }
            return lo;
        }
    }
}
