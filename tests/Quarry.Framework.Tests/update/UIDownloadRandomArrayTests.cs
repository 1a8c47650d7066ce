/*
 * Checks drawing distinct random integers from a range that includes both of its ends. Two tests
 * draw with seeded generators, so a failing case repeats exactly. The last asks for more numbers
 * than the range holds, or for a negative count, and expects a refusal that names the request.
 */
namespace Quarry.Framework.Tests.update;

public sealed class UIDownloadRandomArrayTests
{
    /// <summary>
    /// The rows include a range of one value, a range ending at int.MaxValue, where max + 1 would
    /// overflow, and a zero count over a reversed range, which is accepted.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 10, 1)]
    [InlineData(10, 1, 10, 2)]
    [InlineData(1, 7, 7, 3)]
    [InlineData(3, -2, 0, 4)]
    [InlineData(4, int.MaxValue - 3, int.MaxValue, 5)]
    [InlineData(0, 5, 1, 6)]
    public void Draws_distinct_numbers_within_both_bounds(int count, int min, int max, int seed)
    {
        var drawn = UIDownload.GetRandomArray(count, min, max, new Random(seed));
        Assert.Equal(count, drawn.Count);
        Assert.Equal(count, drawn.Distinct().Count());
        Assert.All(drawn, n => Assert.InRange(n, min, max));
        // A count as large as the range must reach its top: the upper bound is drawn too.
        if (count > 0 && count == (long)max - min + 1)
            Assert.Contains(max, drawn);
    }

    [Fact]
    public void The_top_of_the_range_is_drawn_as_often_as_the_rest()
    {
        var random = new Random(7);
        var counts = new int[3];
        for (var i = 0; i < 3000; i++)
            counts[UIDownload.GetRandomArray(1, 0, 2, random)[0]]++;
        // Each of the three values expects about 1000 hits; an excluded top would leave the last
        // count at 0.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
    }

    [Theory]
    [InlineData(11, 1, 10)]
    [InlineData(1, 5, 4)]
    [InlineData(-1, 0, 10)]
    public void A_count_the_range_cannot_hold_is_refused_clearly(int count, int min, int max)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => UIDownload.GetRandomArray(count, min, max));
        Assert.Contains($"{count} distinct numbers cannot be drawn from {min} to {max}", e.Message, StringComparison.Ordinal);
    }
}
