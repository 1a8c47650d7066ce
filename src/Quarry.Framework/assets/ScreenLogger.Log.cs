namespace Quarry.Framework;

public sealed partial class ScreenLogger
{
    /// <summary>One kept line: "&lt;id&gt; text", its stack trace (none when blank), its type and when it is hidden (real time since start-up).</summary>
    [LuaExport]
    public sealed class Log
    {
        public int Id;
        public string Message = "";
        public string? StackTrace;
        public LogType Type;
        public float? Expire;
    }
}
