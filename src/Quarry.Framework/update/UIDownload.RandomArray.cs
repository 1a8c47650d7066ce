namespace Quarry.Framework;

/// <summary>The download window's helper for drawing distinct random numbers.</summary>
public partial class UIDownload
{
    /// <summary>
    /// <paramref name="Number"/> distinct random integers from <paramref name="minNum"/> to <paramref name="maxNum"/>
    /// inclusive, in the order drawn; a count larger than that range is refused with an error.
    /// </summary>
    public static List<int> GetRandomArray(int Number, int minNum, int maxNum) => GetRandomArray(Number, minNum, maxNum, Random.Shared);

    internal static List<int> GetRandomArray(int Number, int minNum, int maxNum, Random random)
    {
        long available = Math.Max(0L, (long)maxNum - minNum + 1);
        if (Number < 0 || Number > available)
        {
            // Drawing again until a new number comes would never end.
            throw new ArgumentOutOfRangeException(nameof(Number), Number,
                $"GetRandomArray: {Number} distinct numbers cannot be drawn from {minNum} to {maxNum}; there are {available}.");
        }

        var drawn = new List<int>(Number);
        var seen = new HashSet<int>();
        while (drawn.Count < Number)
        {
            var n = (int)random.NextInt64(minNum, (long)maxNum + 1);
            // A repeat is thrown away and drawn again.
            if (seen.Add(n))
                drawn.Add(n);
        }

        return drawn;
    }
}
