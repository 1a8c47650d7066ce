namespace Quarry.Framework;

/// <summary>A map node's weight, in percent, when it is drawn as a next node.</summary>
[LuaExport]
[Serializable]
public sealed class ExploreGridData
{
    public int probability;
}
