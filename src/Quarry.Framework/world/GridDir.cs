namespace Quarry.Framework;

/// <summary>The compass direction of a neighbour on the exploration map (y up).</summary>
[LuaExport]
public enum GridDir
{
    North = 1,
    South = 2,
    West = 3,
    East = 4,
    NorthWest = 5,
    NorthEast = 6,
    SouthWest = 7,
    SouthEast = 8,
}
