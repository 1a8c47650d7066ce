using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// What the client knows about its installed content: the layout under "/D/", the installed version codes,
/// the file lists, the download journal and the server documents' records.
/// </summary>
public sealed partial class UpdateManager : MonoNewSingleton<UpdateManager>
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

    /// <summary>
    /// The build's channel number. EngineGlobal (which owns PublishCode5) is not in this branch yet; until it
    /// is wired here, start-up code sets this source.
    /// </summary>
    internal static Func<int> PublishCode5Source = () => -1;

    /// <summary>Sets the layout, creates its directories and reads the installed version codes.</summary>
    public void InitVersion()
    {
        SetPaths(Application.PersistentDataPath);
        KFileUtil.CreateDir(RootPath);
        KFileUtil.CreateDir(LuaPath);
        KFileUtil.CreateDir(BundlePath);
        KFileUtil.CreateDir(LogDirPath);

        ResVersionCode = StoredSettings.GetString(ResCodeKey, "");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ResVersionCode {0}", ResVersionCode));
        if (!string.IsNullOrEmpty(ResVersionCode))
            SetResVersion(ResVersionCode);
        ScriptVersionCode = StoredSettings.GetString(ScriptCodeKey, "");
        if (!string.IsNullOrEmpty(ScriptVersionCode))
            SetScripVersion(ScriptVersionCode);
        ErrorCount = 0;
    }

    /// <summary>Stores the installed resource version code (saved at once) and splits it into the code fields.</summary>
    public void SetResVersion(string version)
    {
        StoredSettings.SetString(ResCodeKey, version);
        StoredSettings.Save();
        ResVersionCode = version;
        ParseVerCode(version, out Code1, out Code2, out Code3, out Code4, out Code6);
        Code5 = PublishCode5Source();
    }

    /// <summary>Stores the installed script version code (saved at once) and splits it into the code fields.</summary>
    public void SetScripVersion(string version)
    {
        StoredSettings.SetString(ScriptCodeKey, version);
        StoredSettings.Save();
        ScriptVersionCode = version;
        ParseVerCode(version, out ScriptCode1, out ScriptCode2, out ScriptCode3, out ScriptCode4, out ScriptCode6);
        ScriptCode5 = PublishCode5Source();
    }

    public void SetVersionData(string versionData) => VersionData = versionData;
}
