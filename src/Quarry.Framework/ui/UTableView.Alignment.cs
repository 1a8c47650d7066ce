namespace Quarry.Framework;

public sealed partial class UTableView
{
    /// <summary>Placement of a cell smaller than its line.</summary>
    [LuaExport]
    public enum Alignment
    {
        LeftTop = 0,
        Center = 1,
        RightBottom = 2,
    }
}
