namespace Quarry.Framework;

public sealed partial class ConnectionPoint
{
    /// <summary>The edge a connection line leaves from; <see cref="Polar"/> leaves at an angle around the rectangle.</summary>
    [LuaExport]
    public enum ConnectionDirection
    {
        North = 0,
        East = 1,
        South = 2,
        West = 3,
        Polar = 4,
    }
}
