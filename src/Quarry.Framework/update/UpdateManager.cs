using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// What the client knows about its installed content: the layout under "/D/", the installed version codes,
/// the file lists, the download journal and the server documents' records.
/// </summary>
[LuaExport]
public sealed partial class UpdateManager : MonoNewSingleton<UpdateManager>
{
    public const string ResCodeKey = "__ResCode__";
    public const string ScriptCodeKey = "__ScriptCode__";

    // The layout follows the data directory; kept as computed paths so that code reading them before
    // InitVersion (or after a test host changed the directory) still sees the right place.

    /// <summary>Root of all unpacked and updated content: data directory + "/D/".</summary>
    public static string RootPath => Application.PersistentDataPath + "/D/";

    /// <summary>Scripts and script-side data: <see cref="RootPath"/> + "Script/".</summary>
    public static string LuaPath => RootPath + "Script/";

    /// <summary>Asset bundles and every other file: <see cref="RootPath"/> + "Bundle/".</summary>
    public static string BundlePath => RootPath + "Bundle/";

    /// <summary>File list of the installed bundle side.</summary>
    public static string UpdateResFilePath => RootPath + "Check_Bundle.txt";

    /// <summary>File list of the installed script side.</summary>
    public static string UpdateScripFilePath => RootPath + "Check_Script.txt";

    /// <summary>Log files awaiting upload; no trailing separator.</summary>
    public static string LogDirPath => RootPath + "KLOG";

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

    /// <summary>Creates the layout's directories and reads the installed version codes.</summary>
    public void InitVersion()
    {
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

    /// <summary>
    /// Stores the installed resource version code (saved at once) and splits it into the code fields; false
    /// (logged) when the settings cannot be saved, a full disk say: the code still holds for this run.
    /// </summary>
    public bool SetResVersion(string version)
    {
        HoldResVersion(version);
        return TrySave(nameof(SetResVersion), version);
    }

    /// <summary>
    /// Stores the installed script version code (saved at once) and splits it into the code fields; false
    /// (logged) when the settings cannot be saved: the code still holds for this run.
    /// </summary>
    public bool SetScripVersion(string version)
    {
        HoldScripVersion(version);
        return TrySave(nameof(SetScripVersion), version);
    }

    private static bool TrySave(string operation, string version)
    {
        try
        {
            StoredSettings.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdateManager.{0}: the version code {1} could not be stored in {2}: {3}",
                operation, version, StoredSettings.FilePath, e.Message));
            return false;
        }
    }

    /// <summary>
    /// Stores <paramref name="version"/> as both the resource and the script version code in one settings
    /// save, so that no stop between two saves can leave the two sides recorded at different versions.
    /// </summary>
    /// <remarks>False (logged) when the settings cannot be saved, a full disk say: the code still holds for this run.</remarks>
    public bool SetVersion(string version)
    {
        HoldResVersion(version);
        HoldScripVersion(version);
        return TrySave(nameof(SetVersion), version);
    }

    private void HoldResVersion(string version)
    {
        StoredSettings.SetString(ResCodeKey, version);
        ResVersionCode = version;
        ParseVerCode(version, out Code1, out Code2, out Code3, out Code4, out Code6);
        Code5 = EngineGlobal.PublishCode5;
    }

    private void HoldScripVersion(string version)
    {
        StoredSettings.SetString(ScriptCodeKey, version);
        ScriptVersionCode = version;
        ParseVerCode(version, out ScriptCode1, out ScriptCode2, out ScriptCode3, out ScriptCode4, out ScriptCode6);
        ScriptCode5 = EngineGlobal.PublishCode5;
    }

    public void SetVersionData(string versionData) => VersionData = versionData;
}
