using BenchmarkDotNet.Attributes;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>
/// A breadth-first search across an open 256×256 grid (4 neighbours, corner to corner) through
/// <see cref="Searcher.BreadthFirst"/>, against a hand-written search over the same cells with an index queue and a
/// parent array. The expander fills one reused list, so what the searcher allocates beyond the search node it
/// reports for each reached cell shows in the allocation column.
/// </summary>
[MemoryDiagnoser]
public class PathSearchBenchmarks
{
    [Params(256)]
    public int Size;

    private readonly List<int> neighbours = new(4);
    private int[] parents = [];
    private int[] queue = [];

    [GlobalSetup]
    public void Setup()
    {
        parents = new int[Size * Size];
        queue = new int[Size * Size];
        if (Searcher() != BaselineSearch())
            throw new InvalidOperationException("the two searches found different depths");
    }

    [Benchmark(Baseline = true, Description = "index queue")]
    public int BaselineSearch()
    {
        var goal = Size * Size - 1;
        Array.Fill(parents, -1);
        int head = 0, tail = 0;
        queue[tail++] = 0;
        parents[0] = 0;
        while (head < tail)
        {
            var cell = queue[head++];
            if (cell == goal)
                break;
            foreach (var n in Neighbours(cell))
            {
                if (parents[n] >= 0)
                    continue;
                parents[n] = cell;
                queue[tail++] = n;
            }
        }
        var depth = 0;
        for (var c = goal; c != 0; c = parents[c])
            depth++;
        return depth;
    }

    [Benchmark(Description = "Searcher.BreadthFirst")]
    public int Searcher()
    {
        var goal = Size * Size - 1;
        foreach (var node in Quarry.Framework.Searcher.BreadthFirst([0], Neighbours, -1))
        {
            if (node.Value == goal)
                return node.Depth;
        }
        return -1;
    }

    private List<int> Neighbours(int cell)
    {
        neighbours.Clear();
        int x = cell % Size, y = cell / Size;
        if (x + 1 < Size)
            neighbours.Add(cell + 1);
        if (y + 1 < Size)
            neighbours.Add(cell + Size);
        if (x > 0)
            neighbours.Add(cell - 1);
        if (y > 0)
            neighbours.Add(cell - Size);
        return neighbours;
    }
}
