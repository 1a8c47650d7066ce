using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class UpdateGame
{
    private void Copy()
    {
        currStep = Step.None;
        var count = needCopyFiles.Count;
        if (CopyIndex >= count)
        {
            currStep = Step.Delete;
            return;
        }

        if (CopyFailedCount >= MaxCopyCount)
        {
            currStep = Step.CopyFileError;
            return;
        }

        if (CopyIndex == 0 && UpdateManager.ReadInstallMarker() is not { Names: null })
        {
            // From the first copy on, the installed lists no longer describe every installed file: until the
            // codes are stored, a later start must not trust them for these names, whatever version it is given.
            // The names of an installation stopped earlier stay in: those files may be of its version still.
            var names = needCopyFiles.Take(count - 2).Concat(UpdateManager.ReadInstallMarker()?.Names ?? Enumerable.Empty<string>());
            if (!UpdateManager.WriteInstallMarker(TargetCode(), names))
            {
                CopyFailedCount++;
                currStep = Step.Copy;
                return;
            }

            // Its name on the device too before the first file moves: a power cut must not keep a move and lose the marker.
            KFileUtil.SyncDirectory(UpdateManager.RootPath);
        }

        SetBar((CopyIndex + 1) * (1f - DownLoadProcessWeight) / count + DownLoadProcessWeight);
        SetCounterShown(false);
        ShowState(UIDownload.WndType.Copy);
        var name = needCopyFiles[CopyIndex];
        Log.Info("Copy " + name);
        var error = CopyIndex >= count - 2 ? InstallList(name) : InstallStaged(StagedPath(name), InstalledPath(name));
        if (error == null)
        {
            CopyIndex++;
        }
        else
        {
            Log.Error("UpdateGame: cannot install " + name + ": " + error);
            CopyFailedCount++;
        }

        currStep = Step.Copy;
    }

    /// <summary>
    /// Moves a staged file over its installed place by rename: staging is under the same data directory, so the
    /// installed name points at the old bytes or the new, never at torn ones, and nothing is copied. The bytes and
    /// the directories' entries go to the device all together before the commit (<see cref="MakeInstallDurable"/>);
    /// until then the install marker keeps a power cut from trusting them. The error, or none.
    /// </summary>
    private string? InstallStaged(string staged, string installed)
    {
        try
        {
            var dir = Path.GetDirectoryName(installed)!;
            Directory.CreateDirectory(dir);
            File.Move(staged, installed, overwrite: true);
            installedFiles.Add(installed);
            installedDirs.Add(dir);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Puts every file this installation moved into place, and every rename, on the device. A failure is logged and
    /// does not hold up the commit: the files are whole either way, only a power cut right after could take them back.
    /// </summary>
    private void MakeInstallDurable()
    {
        // PERF: the flushes all at once, so the system writes them out together rather than one wait per file.
        Parallel.ForEach(installedFiles, new ParallelOptions { MaxDegreeOfParallelism = DurableFlushesAtOnce }, path =>
        {
            try
            {
                using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Write);
                RandomAccess.FlushToDisk(handle);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("UpdateGame: cannot flush " + path + ": " + e.Message);
            }
        });

        // The lists were installed into the data root itself.
        foreach (var dir in installedDirs.Append(UpdateManager.RootPath))
            KFileUtil.SyncDirectory(dir);
        installedFiles.Clear();
        installedDirs.Clear();
    }

    private string? InstallList(string name) => name switch
    {
        ResUpdateFileName => Install(downloadResUpdateFile!, UpdateManager.UpdateResFilePath),
        ScriptUpdateFileName => Install(downloadScriptUpdateFile!, UpdateManager.UpdateScripFilePath),
        _ => "'" + name + "' is not a file list",
    };

    /// <summary>
    /// Copies the staged file to a temporary name beside its installed place, on disk, then renames it over the
    /// installed file: a stop part-way leaves the old file or the new one, never a torn one. The error, or none.
    /// </summary>
    internal static string? Install(string staged, string installed)
    {
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
            temp = KFileUtil.TemporaryPath(installed);
            using (var source = new FileStream(staged, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
            using (var target = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                source.CopyTo(target, 1 << 16);
                target.Flush(flushToDisk: true);
            }

            File.Move(temp, installed, overwrite: true);
            temp = null;
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
        finally
        {
            if (temp != null)
                KFileUtil.DeleteFile(temp);
        }
    }

    private string TargetCode() => UpdateManager.MakeVerCode(version1, version2, version3, version4, version6);

    private void Delete()
    {
        Log.Info("Delete");
        currStep = Step.None;
        var code = TargetCode();
        // The installed files on the device before the codes that describe them.
        StopDownloads();
        MakeInstallDurable();

        // Both codes in one settings save: no stop can leave the two sides recorded at different versions.
        UpdateManager.Instance.SetVersion(code);
        // Nothing of the new version can ask for what its lists mark delete.
        DeleteMarkedFiles();
        UpdateManager.DeleteInstallMarker();
        UpdateManager.Instance.deleteDownedList();
        KFileUtil.DeleteDir(downloadUpdateDir!);
        currStep = Step.ReadyFinish;
    }


    private static void DeleteMarkedFiles()
    {
        var units = new List<UpdateManager.UpdateFileUnit>();
        foreach (var path in new[] { UpdateManager.UpdateResFilePath, UpdateManager.UpdateScripFilePath })
            units.AddRange(UpdateManager.ReadUpdateList(path)?.UpdateList ?? []);
        var kept = new HashSet<string>(units.Where(u => !u.delete && u.name != null).Select(u => u.name!), StringComparer.Ordinal);
        foreach (var unit in units)
        {
            if (!unit.delete || unit.name == null || kept.Contains(unit.name))
                continue;
            var refusal = PathContainment.TryResolve(IsScriptName(unit.name) ? UpdateManager.LuaPath : UpdateManager.BundlePath, unit.name, out var installed, followLinks: true);
            if (refusal != PathContainment.Refusal.None)
            {
                Log.Error("UpdateGame: not deleting listed name " + PathContainment.Explain(unit.name, refusal));
                continue;
            }

            if (KFileUtil.FileExists(installed))
                KFileUtil.DeleteFile(installed);
        }
    }
}
