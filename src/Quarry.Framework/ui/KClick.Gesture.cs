namespace Quarry.Framework;

public partial class KClick
{
    /// <summary>Direction of a swipe from the press point.</summary>
    [LuaExport]
    public enum Gesture
    {
        None = 0,
        LeftUp = 1,
        RightUp = 2,
        LeftDown = 3,
        RightDown = 4,
    }
}
