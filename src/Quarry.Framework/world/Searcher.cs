namespace Quarry.Framework;

/// <summary>Graph walks that the caller pulls one node at a time.</summary>
[LuaExport]
public static class Searcher
{
    /// <summary>
    /// For scripts, which cannot name a generic walk: the nodes from <paramref name="from"/> to <paramref name="to"/>
    /// along outgoing links with the fewest links (both ends included), or an empty list when there is no way.
    /// </summary>
    public static List<ExploreGrid> FindPath(ExploreGrid from, ExploreGrid to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var path = new List<ExploreGrid>();
        foreach (var node in BreadthFirst([from], n => n.outs, -1))
        {
            if (!ReferenceEquals(node.Value, to))
                continue;
            for (var n = node; n is not null; n = n.Parent)
                path.Insert(0, n.Value);
            break;
        }
        return path;
    }

    /// <summary>
    /// Walks breadth first from <paramref name="start"/>, reporting each node once, at the depth at which it was
    /// first reached; following <see cref="SearchNode{T}.Parent"/> back gives a path with the fewest edges (edges
    /// only: weights are not considered). A node is expanded only when the reader moves past it, and not at all
    /// at <paramref name="maxDepth"/> (negative: no limit). A null from <paramref name="expander"/> means no
    /// neighbours. Nothing runs until the sequence is read; each reading is a fresh walk.
    /// </summary>
    [LuaIgnore]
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
            // PERF: a list is walked by index; its enumerator through IEnumerable<T> would be boxed once per expanded node.
            if (neighbours is IList<T> list)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    if (visited.Add(list[i]))
                        queue.Enqueue(new SearchNode<T>(counter++, list[i], node));
                }
                continue;
            }
            foreach (var n in neighbours)
            {
                if (visited.Add(n))
                    queue.Enqueue(new SearchNode<T>(counter++, n, node));
            }
        }
    }
}
