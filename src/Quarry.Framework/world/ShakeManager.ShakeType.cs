namespace Quarry.Framework;

public sealed partial class ShakeManager
{
    /// <summary>The wave shape of a directional shake.</summary>
    [LuaExport]
    public enum ShakeType
    {
        none = 0,
        timeSlow = 1,
        fix = 2,
        amplitudeSlow = 3,
    }
}
