namespace Quarry.Framework;

/// <summary>Marks a map object as a node of a graph walk.</summary>
[LuaExport]
public sealed class GraphNode : BaseNode
{
}
