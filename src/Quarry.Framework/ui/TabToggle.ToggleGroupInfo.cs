namespace Quarry.Framework;

public sealed partial class TabToggle
{
    /// <summary>The tabs of one toggle group and the one that is on.</summary>
    [LuaExport]
    public sealed class ToggleGroupInfo
    {
        public TabToggle? CurrToggle;
        public List<TabToggle> Toggles = [];
    }
}
