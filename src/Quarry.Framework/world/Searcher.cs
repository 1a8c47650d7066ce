namespace Quarry.Framework;

/// <summary>Graph walks that the caller pulls one node at a time.</summary>
public static class Searcher
{
    /// <summary>
    /// Walks breadth first from <paramref name="start"/>, reporting each node once, at the depth at which it was
    /// first reached; following <see cref="SearchNode{T}.Parent"/> back gives a path with the fewest edges (edges
    /// only: weights are not considered). A node is expanded only when the reader moves past it, and not at all
    /// at <paramref name="maxDepth"/> (negative: no limit). A null from <paramref name="expander"/> means no
    /// neighbours. Nothing runs until the sequence is read; each reading is a fresh walk.
    /// </summary>
    public static IEnumerable<SearchNode<T>> BreadthFirst<T>(IEnumerable<T> start, Func<T, IEnumerable<T>?> expander, int maxDepth)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(expander);
        return Walk(start, expander, maxDepth);
    }

    private static IEnumerable<SearchNode<T>> Walk<T>(IEnumerable<T> start, Func<T, IEnumerable<T>?> expander, int maxDepth)
    {
        var visited = new HashSet<T>();
        var queue = new Queue<SearchNode<T>>();
        var counter = 0;
        foreach (var s in start)
        {
            // Marked when enqueued, so a node reached twice in one layer is queued once.
            if (visited.Add(s))
                queue.Enqueue(new SearchNode<T>(counter++, s, null));
        }
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            yield return node;
            if (maxDepth >= 0 && node.Depth >= maxDepth)
                continue;
            var neighbours = expander(node.Value);
            if (neighbours is null)
                continue;
            foreach (var n in neighbours)
            {
                if (visited.Add(n))
                    queue.Enqueue(new SearchNode<T>(counter++, n, node));
            }
        }
    }
}
