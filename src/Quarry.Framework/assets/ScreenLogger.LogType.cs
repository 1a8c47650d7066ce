/*
 * Classifies each kept line so that drawing can pick red, yellow or white.
 */
namespace Quarry.Framework;

public sealed partial class ScreenLogger
{
    /// <summary>Severity of a kept line.</summary>
    [LuaExport]
    public enum LogType
    {
        Error = 0,
        Assert = 1,
        Warning = 2,
        Log = 3,
        Exception = 4,
    }
}
