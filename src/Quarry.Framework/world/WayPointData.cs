namespace Quarry.Framework;

/// <summary>A waypoint's weight, in percent, when it is chosen as a next point.</summary>
[LuaExport]
[Serializable]
public sealed class WayPointData
{
    public int probability;
}
