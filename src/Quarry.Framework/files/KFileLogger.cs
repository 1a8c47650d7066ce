namespace Quarry.Framework;

/// <summary>The on-device error log and its start-up upload.</summary>
[LuaExport]
public sealed class KFileLogger : Singleton<KFileLogger>
{
    /// <summary>Closes the writer, if any.</summary>
    public void Close() => NotBuiltYet.Say("KFileLogger.Close", "there is no file log to close");

    /// <summary>Opens the file log and uploads what the previous run left in it.</summary>
    public static void UploadStartupLog() => NotBuiltYet.SayEachTime("KFileLogger start-up error-log upload", "nothing is uploaded");
}
