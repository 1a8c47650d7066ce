namespace Quarry.Framework;

public static partial class SignInManager
{
    /// <summary>Options of a second authentication instance: used only when all three are set.</summary>
    [LuaExport]
    public sealed class AppOptions
    {
        public string AppId = "";
        public string ApiKey = "";
        public string ProjectId = "";

        public bool IsComplete => AppId.Length > 0 && ApiKey.Length > 0 && ProjectId.Length > 0;
    }
}
