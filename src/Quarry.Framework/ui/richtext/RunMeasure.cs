using Quarry.Engine.Text;

namespace Quarry.Framework;

/// <summary>
/// The advances of one run, laid out once, so that the width of any stretch of it is two lookups. Trailing
/// blanks count (a label's preferred width leaves them out): runs stand side by side, and the blank at the end
/// of one is the gap before the next. Positions are code points, so a cut never falls inside a surrogate pair.
/// </summary>
internal sealed class RunMeasure
{
    private readonly TextLayout layout = new();
    private int[] charAt = new int[64];
    private double[] sum = new double[64];

    /// <summary>Code points of the measured run.</summary>
    public int Count { get; private set; }

    /// <summary>Measures <paramref name="text"/> with a label's settings (on one line).</summary>
    public void Measure(string text, TextSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.Width = 0;
        settings.RichText = false;
        TextGenerator.Shared.Generate(text, settings, layout);
        var n = text.Length;
        if (sum.Length < n + 1)
        {
            sum = new double[n + 1];
            charAt = new int[n + 1];
        }
        Span<float> advance = n <= 1024 ? stackalloc float[n] : new float[n];
        advance.Clear();
        foreach (var g in layout.Glyphs)
            advance[g.CharIndex] = g.Advance;

        var count = 0;
        double total = 0;
        for (var i = 0; i < n; i++)
        {
            var pair = char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]);
            charAt[count] = i;
            sum[count] = total;
            total += advance[i];
            if (pair)
                i++;
            count++;
        }
        charAt[count] = n;
        sum[count] = total;
        Count = count;
    }

    /// <summary>The char index where code point <paramref name="k"/> starts (the text's length for <see cref="Count"/>).</summary>
    public int CharIndex(int k) => charAt[k];

    /// <summary>Width of code points [a, b), blanks included.</summary>
    public float Width(int a, int b) => (float)(sum[b] - sum[a]);

    /// <summary>The largest n ≤ <paramref name="most"/> with Width(a, a + n) ≤ <paramref name="room"/>; widths grow with n.</summary>
    public int FittingCount(int a, int most, float room)
    {
        int lo = 0, hi = Math.Min(most, Count - a);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Width(a, a + mid) <= room)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The fewest leading code points (from 1) to cut so that the rest is at most <paramref name="room"/> wide; all of them when nothing fits.</summary>
    public int LeadingCut(float room)
    {
        int lo = 1, hi = Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (Width(mid, Count) <= room)
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }
}
