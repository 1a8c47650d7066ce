using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class UpdateGame
{
    public const string ResUpdateFileName = "UpdateFile_Res.txt";
    public const string ScriptUpdateFileName = "UpdateFile_Script.txt";

    /// <summary>The update's base path on the server: "update" filled with the channel, the six-part version and the platform.</summary>
    internal string BasePath() => string.Format(CultureInfo.InvariantCulture, newUpdate ?? "", Channel(), newVersion + "." + newResVersion2, EngineGlobal.GetPlatformName());

    /// <summary>This build's channel number: the installed one, or the build's own while nothing is installed.</summary>
    private static int Channel() => UpdateManager.Instance.Code5 < 0 ? EngineGlobal.PublishCode5 : UpdateManager.Instance.Code5;

    private void CheckLocalFile()
    {
        Log.Info("Start CheckLocalFile");
        currStep = Step.None;
        downedList = UpdateManager.Instance.loadDownedList() ?? new UpdateManager.UpdateFileList();
        originList = new UpdateManager.UpdateFileList();
        foreach (var path in new[] { UpdateManager.UpdateResFilePath, UpdateManager.UpdateScripFilePath })
        {
            if (UpdateManager.ReadUpdateList(path) is { } installed)
                originList.UpdateList.AddRange(installed.UpdateList);
        }

        currStep = Step.GetFileList;
    }

    private void GetFileList()
    {
        Log.Info("GetFileList");
        currStep = Step.None;
        downloadUpdateDir = UpdateManager.RootPath + "Update/";
        downloadUpdateScriptDir = downloadUpdateDir + "Script/";
        downloadUpdateBundleDir = downloadUpdateDir + "Bundles/";
        downloadResUpdateFile = downloadUpdateDir + ResUpdateFileName;
        downloadScriptUpdateFile = downloadUpdateDir + ScriptUpdateFileName;
        stagedPaths.Clear();
        foreach (var dir in new[] { downloadUpdateDir, downloadUpdateScriptDir, downloadUpdateBundleDir })
        {
            if (!KFileUtil.CreateDir(dir))
                throw new IOException("the staging directory " + dir + " cannot be made");
        }

        var basePath = BasePath();
        downFileList =
        [
            new DownLoadListInfo { srcFilePath = basePath + newResListPath, destFilePath = downloadResUpdateFile, originFilePath = UpdateManager.UpdateResFilePath, hash = newResHash },
            new DownLoadListInfo { srcFilePath = basePath + newScriptListPath, destFilePath = downloadScriptUpdateFile, originFilePath = UpdateManager.UpdateScripFilePath, hash = newScriptHash },
        ];
        currStep = Step.DownFileList;
    }

    private void DownFileList()
    {
        currStep = Step.None;
        if (fileListIndex == downFileList.Count)
        {
            currStep = Step.CheckUpdateSize;
            return;
        }

        if (fileListFailedCount >= MaxDownFileListCount)
        {
            currStep = Step.DownFileListError;
            return;
        }

        var entry = downFileList[fileListIndex];
        KFileUtil.DeleteFile(entry.destFilePath);
        Log.Info("DownFileList " + entry.srcFilePath);
        KFileUtil.DownloadFile("http://" + EngineGlobal.resHost + entry.srcFilePath, SignedGet(EngineGlobal.resHost, entry.srcFilePath, EngineGlobal.secretId, EngineGlobal.secretKey),
            entry.destFilePath, null, error => Guard(Step.DownFileList, () =>
            {
                // A list that arrived but does not read is no list: nothing may be installed from it.
                if (error == null && UpdateManager.ReadUpdateList(entry.destFilePath) == null)
                    error = "the list does not read";
                if (error != null)
                {
                    Log.Info("DownFileList " + entry.srcFilePath + " Failed");
                    Log.Error("UpdateGame: file list " + entry.srcFilePath + ": " + error);
                    fileListFailedCount++;
                }
                else
                {
                    Log.Info("DownFileList " + entry.srcFilePath + " Success");
                    fileListIndex++;
                    fileListFailedCount = 0;
                }

                currStep = Step.DownFileList;
            }));
    }

    private void CheckUpdateSize()
    {
        Log.Info("CheckSize");
        currStep = Step.None;
        var resList = UpdateManager.ReadUpdateList(downloadResUpdateFile!);
        var scriptList = UpdateManager.ReadUpdateList(downloadScriptUpdateFile!);
        if (resList == null || scriptList == null)
        {
            // Read moments ago: gone or changed since, so nothing it says can be installed.
            currStep = Step.DownFileListError;
            return;
        }

        BuildNeedSets(resList, scriptList);
        totalDownSize = needDownFiles.UpdateList.Sum(u => (long)u.size);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Need Down File {0} Size: {1}B", needDownFiles.UpdateList.Count, totalDownSize));

        if (Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            Log.Info("CarrierDataNetwork");
            if (totalDownSize > ViaCarrierDataMinSize)
            {
                AskBeforeCarrierDownload(FormatSize(totalDownSize));
                return;
            }
        }

        currStep = Step.StartDown;
    }

    /// <summary>
    /// The need sets: every listed unit not marked delete is to download and install, bar what the journal
    /// (with its staged file still there and right) or the installed lists already hold with that hash. While
    /// an installation is marked as in progress, the installed lists are not trusted for the names it holds:
    /// those files may already be another version's.
    /// </summary>
    private void BuildNeedSets(UpdateManager.UpdateFileList resList, UpdateManager.UpdateFileList scriptList)
    {
        var index = new Dictionary<string, UpdateManager.UpdateFileUnit>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var unit in resList.UpdateList.Concat(scriptList.UpdateList))
        {
            if (unit.delete || unit.name == null)
                continue;
            if (!index.ContainsKey(unit.name))
                order.Add(unit.name);
            // A later unit of the same name wins.
            index[unit.name] = unit;
        }

        var marker = UpdateManager.ReadInstallMarker();
        bool Trusted(string name) => marker == null || (marker.Names != null && !marker.Names.Contains(name));
        bool Matches(UpdateManager.UpdateFileUnit unit) =>
            unit.name != null && index.TryGetValue(unit.name, out var wanted) && string.Equals(wanted.hash, unit.hash, StringComparison.Ordinal);

        var toDownload = new HashSet<string>(order, StringComparer.Ordinal);
        foreach (var unit in downedList.UpdateList)
        {
            // A journal entry counts only while its staged file is there with that MD5.
            if (!unit.delete && Matches(unit) && KFileUtil.GetFileHash(StagedPath(unit.name!)) == unit.hash)
                toDownload.Remove(unit.name!);
        }

        var toCopy = new HashSet<string>(order, StringComparer.Ordinal);
        foreach (var unit in originList.UpdateList)
        {
            if (unit.delete || !Matches(unit) || !Trusted(unit.name!))
                continue;
            toDownload.Remove(unit.name!);
            toCopy.Remove(unit.name!);
        }

        needDownFiles = new UpdateManager.UpdateFileList();
        needDownFiles.UpdateList.AddRange(order.Where(toDownload.Contains).Select(name => index[name]));
        needCopyFiles = [.. order.Where(toCopy.Contains), ResUpdateFileName, ScriptUpdateFileName];
    }

    /// <summary>
    /// A download size as the mobile-data question shows it: GB above 1073741823 bytes, MB above 1048575, KB
    /// from 1024 (one decimal, group separators, computed in single precision), else whole bytes.
    /// </summary>
    public static string FormatSize(long size)
    {
        var culture = CultureInfo.InvariantCulture;
        if (size > 1073741823)
            return string.Format(culture, "{0:N1}GB", size * (1f / (1 << 30)));
        if (size > 1048575)
            return string.Format(culture, "{0:N1}MB", size * (1f / (1 << 20)));
        if (size >= 1024)
            return string.Format(culture, "{0:N1}KB", size * (1f / (1 << 10)));
        return string.Format(culture, "{0}B", size);
    }

    private void AskBeforeCarrierDownload(string size)
    {
        Log.Info("DownNewResources " + size);
        OpenMessageBox(Step.CheckUpdateSize, shown =>
        {
            shown.SetMessageEnum(UIErrorMsgBox.MsgEnum.DownNewResources,
                _ => Guard(Step.CheckUpdateSize, () =>
                {
                    CloseMessageBox(shown);
                    currStep = Step.StartDown;
                }),
                _ => Application.Quit(0),
                () => size);
        });
    }

    private static bool IsScriptName(string name) => name.EndsWith(".lua", StringComparison.Ordinal) || name.EndsWith(".pb", StringComparison.Ordinal);

    /// <summary>Where a listed file is staged; the name is joined onto the staging side's directory and must stay in it.</summary>
    private string StagedPath(string name)
    {
        // PERF: the containment check walks every link on the way; a name is staged in one place for the whole pass.
        if (!stagedPaths.TryGetValue(name, out var path))
            stagedPaths[name] = path = Contained(IsScriptName(name) ? downloadUpdateScriptDir! : downloadUpdateBundleDir!, name);
        return path;
    }

    /// <summary>Where a listed file is installed.</summary>
    private static string InstalledPath(string name) => Contained(IsScriptName(name) ? UpdateManager.LuaPath : UpdateManager.BundlePath, name);

    private static string Contained(string dir, string name)
    {
        var refusal = PathContainment.TryResolve(dir, name, out var full, followLinks: true);
        if (refusal != PathContainment.Refusal.None)
            throw new IOException("listed name " + PathContainment.Explain(name, refusal));
        return full;
    }
}
