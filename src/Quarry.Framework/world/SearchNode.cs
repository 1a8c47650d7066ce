namespace Quarry.Framework;

/// <summary>One node reached by a breadth-first walk, with the node it was reached from.</summary>
public sealed class SearchNode<T>
{
    internal SearchNode(int index, T value, SearchNode<T>? parent)
    {
        Index = index;
        Value = value;
        Parent = parent;
        Depth = parent is null ? 0 : parent.Depth + 1;
    }

    /// <summary>The order in which the node was first reached, from 0.</summary>
    public int Index { get; }

    public T Value { get; }

    /// <summary>The node this one was reached from; none for a start node.</summary>
    public SearchNode<T>? Parent { get; }

    /// <summary>0 for a start node, the parent's depth + 1 otherwise: the fewest edges from any start node.</summary>
    public int Depth { get; }
}
