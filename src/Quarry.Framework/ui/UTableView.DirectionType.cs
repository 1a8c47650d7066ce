/*
 * Selects the axis along which the table scrolls and stacks its lines.
 */
namespace Quarry.Framework;

public sealed partial class UTableView
{
    /// <summary>The scrolling direction.</summary>
    [LuaExport]
    public enum DirectionType
    {
        Horizontal = 0,
        Vertical = 1,
    }
}
