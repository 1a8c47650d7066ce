using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// What the client knows about its installed content: the layout under "/D/", the installed version codes,
/// the file lists, the download journal and the server documents' records.
/// </summary>
public sealed partial class UpdateManager
{
    public const string ResCodeKey = "__ResCode__";
    public const string ScriptCodeKey = "__ScriptCode__";

    /// <summary>Root of all unpacked and updated content: data directory + "/D/".</summary>
    public static string RootPath = "";

    /// <summary>Scripts and script-side data: <see cref="RootPath"/> + "Script/".</summary>
    public static string LuaPath = "";

    /// <summary>Asset bundles and every other file: <see cref="RootPath"/> + "Bundle/".</summary>
    public static string BundlePath = "";

    public static string UpdateResFilePath = "";
    public static string UpdateScripFilePath = "";

    /// <summary>Log files awaiting upload; no trailing separator.</summary>
    public static string LogDirPath = "";

    public static string? CurrentFilePath;
    public static int ErrorCount;

    public string? ResVersionCode;
    public int Code1 = -1;
    public int Code2 = -1;
    public int Code3 = -1;
    public int Code4 = -1;
    public int Code5 = -1;
    public int Code6 = -1;

    public string? ScriptVersionCode;
    public int ScriptCode1 = -1;
    public int ScriptCode2 = -1;
    public int ScriptCode3 = -1;
    public int ScriptCode4 = -1;
    public int ScriptCode5 = -1;
    public int ScriptCode6 = -1;

    public string VersionData = "";
    public string Notify = "";
    public string ServerList = "";
    public string GameNotify = "";
    public bool WriteLog = true;
    public bool UploadLog;

    /// <summary>Sets the layout under <paramref name="dataPath"/> + "/D/" (text concatenation, as stored paths are).</summary>
    internal static void SetPaths(string dataPath)
    {
        RootPath = dataPath + "/D/";
        LuaPath = RootPath + "Script/";
        BundlePath = RootPath + "Bundle/";
        UpdateResFilePath = RootPath + "Check_Bundle.txt";
        UpdateScripFilePath = RootPath + "Check_Script.txt";
        LogDirPath = RootPath + "KLOG";
    }

    public void SetVersionData(string versionData) => VersionData = versionData;

    private static void LogVersion(string what, string? code) => Log.Info(what + " " + code);
}
