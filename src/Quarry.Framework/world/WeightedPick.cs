namespace Quarry.Framework;

/// <summary>The weighted draw shared by the map nodes and waypoints.</summary>
internal static class WeightedPick
{
    /// <summary>
    /// The index of the first entry whose running weight sum reaches <paramref name="roll"/>, or -1 when none does.
    /// An entry of weight 0 (or less) is never the answer, so a zero-weight link cannot win roll 0.
    /// </summary>
    public static int Index<T>(IReadOnlyList<T> entries, Func<T, int> weight, int roll)
    {
        var sum = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var w = weight(entries[i]);
            sum += w;
            if (w > 0 && sum >= roll)
                return i;
        }
        return -1;
    }

    /// <summary>Writes ⌊100 / n⌋ to each of n entries and one more to the first 100 − n × ⌊100 / n⌋, so they add up to 100.</summary>
    public static void Spread<T>(IReadOnlyList<T> entries, Action<T, int> set)
    {
        var n = entries.Count;
        if (n == 0)
            return;
        var share = 100 / n;
        var extra = 100 - n * share;
        for (var i = 0; i < n; i++)
            set(entries[i], share + (i < extra ? 1 : 0));
    }

    /// <summary>The engine log's complaint when no entry reaches the roll.</summary>
    public static string LastReturned(string name) =>
        "Last waypoint was returned on waypoint " + name + ". Check that the probabilities correctly sum at least 100 on that waypoint.";
}
