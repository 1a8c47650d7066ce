/*
 * Runs the steps of first-run unpacking, one for each Update that finds currStep set. A step
 * clears currStep before its work, so Update idles while a probe, copy or extraction is pending;
 * the result or callback then names the next step. The packs found go round copy, extract and
 * delete until fileIndex passes the end of fileList. That list is then refilled with the names of
 * the list files, which are copied in turn before the version is recorded. A failed read, copy,
 * extraction or deletion leads to an error step, which opens the error box.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class InitGame
{
    // Probes the script pack, then bundle packs 1, 2, … up to the first number that is not in the package.
    private void CheckList()
    {
        currStep = Step.None;
        var name = checkIndex == 0 ? FileName(ScriptPackFormat, Platform) : FileName(BundlePackFormat, Platform, checkIndex);
        // Raised before the answer comes, so the callback sees 1 for the script pack and 2 or more
        // for a bundle pack; the "checkIndex < 2" case relies on it.
        checkIndex++;
        PackagedRead.Probe(name, (found, error) =>
        {
            switch (found)
            {
                case PackagedRead.Found.Exists:
                    // The script pack is probed first and so holds index 0, by which
                    // StartDecompress picks the target directory.
                    fileList.Add(name);
                    Log.Info("InitGame File:" + name);
                    currStep = Step.CheckList;
                    break;
                case PackagedRead.Found.NotFound when checkIndex < 2:
                    // Recording the build's version here would mark content installed that is not: the hot
                    // update would then fetch only differences. With no version it fetches everything.
                    Log.Error("InitGame: the package has no " + name + " (" + error + "); nothing is unpacked and no installed version is recorded");
                    scriptPackMissing = true;
                    currStep = Step.Finish;
                    break;
                case PackagedRead.Found.NotFound:
                    currStep = Step.StartCopy;
                    break;
                // A read that fails is not taken for the end of the packs, which would install
                // only part of the content.
                default:
                    Log.Error("InitGame: cannot read " + name + " in the package: " + error);
                    currStep = Step.CopyError;
                    break;
            }
        });
    }

    private void StartCopy()
    {
        currStep = Step.None;
        if (fileIndex >= PackCount)
        {
            currStep = Step.CheckCopyFileList;
            return;
        }

        var name = fileList[fileIndex];
        var dest = UpdateManager.RootPath + name;
        var index = fileIndex;
        var count = PackCount;
        Log.Info("Start Copy File " + name);
        // Each pack fills two equal parts of the bar, copy then extraction: with 3 packs, the
        // second (index 1) half copied gives (2 + 0.5) / 6, about 0.42.
        PackagedRead.Copy(name, dest, p => SetBar((2.0 * index + p) / (2.0 * count)), error =>
        {
            if (error != null)
            {
                Log.Error("InitGame: cannot copy " + name + " to " + dest + ": " + error);
                currStep = Step.CopyError;
            }
            else
            {
                currStep = Step.StartDecompress;
            }
        });
        ShowState(Step.StartCopy);
        SetCounter(2 * fileIndex + 1, 2 * count);
        SetCounterShown(true);
    }

    private void StartDecompress()
    {
        currStep = Step.None;
        var name = fileList[fileIndex];
        var source = UpdateManager.RootPath + name;
        var target = fileIndex == 0 ? UpdateManager.LuaPath : UpdateManager.BundlePath;
        var index = fileIndex;
        var count = PackCount;
        Log.Info("Start Decompress File " + name);
        iprogress = 0;
        SevenZipDecompressor.ExtractInBackground(source, target, extracted, (done, files) =>
        {
            iprogress = done;
            // An archive with no files is done as soon as it starts.
            var part = files == 0 ? 1.0 : (double)done / files;
            // Goes on from the copy's part: the second of 3 packs with 5 of 10 files out gives (2
            // + 1 + 0.5) / 6, about 0.58.
            SetBar((2.0 * index + 1.0 + part) / (2.0 * count));
        }, error =>
        {
            if (error != null)
            {
                Log.Error("InitGame: cannot unpack " + source + " into " + target + ": " + error);
                currStep = Step.DecompressError;
            }
            else
            {
                currStep = Step.StartDelete;
            }
        });
        SetCounter(2 * fileIndex + 2, 2 * count);
        ShowState(Step.StartDecompress);
    }

    private void StartDelete()
    {
        currStep = Step.None;
        var name = fileList[fileIndex];
        var path = UpdateManager.RootPath + name;
        Log.Info("Start Delete File " + name);
        if (KFileUtil.DeleteFile(path))
        {
            // Moves on only once the archive is gone; StartCopy then takes the next pack or leaves
            // the loop.
            fileIndex++;
            currStep = Step.StartCopy;
        }
        else
        {
            Log.Error("InitGame: cannot delete " + path);
            currStep = Step.DeleteError;
        }
    }

    private void CheckCopyFileList()
    {
        currStep = Step.None;
        // Taken before fileList is replaced, since PackCount is that list's length.
        var archives = PackCount;
        fileList = [FileName(ScriptListFormat, Platform)];
        // The script pack is always the first archive, so a second one means bundles were unpacked
        // and need their list.
        if (archives > 1)
            fileList.Add(FileName(BundleListFormat, Platform));
        fileIndex = 0;
        currStep = Step.StartCopyFileList;
    }

    private void StartCopyFileList()
    {
        currStep = Step.None;
        if (fileIndex >= fileList.Count)
        {
            currStep = Step.Finish;
            return;
        }

        var name = fileList[fileIndex];
        var dest = fileIndex == 0 ? UpdateManager.UpdateScripFilePath : UpdateManager.UpdateResFilePath;
        Log.Info("Start Copy File " + name);
        // This copy returns its result directly, so the next step is set here without a callback.
        var error = KFileUtil.WWWCopyStreamingAssetsFile(name, dest);
        if (error == null)
        {
            fileIndex++;
            currStep = Step.StartCopyFileList;
        }
        else
        {
            Log.Error("InitGame: cannot copy " + name + " to " + dest + ": " + error);
            currStep = Step.CopyListError;
        }
    }

    private void Finish()
    {
        currStep = Step.None;
        Log.Info("InitGame Finish");
        if (!scriptPackMissing)
        {
            var code = UpdateManager.MakeVerCode(EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3, EngineGlobal.PublishCode4, EngineGlobal.PublishCode6);
            try
            {
                // The version goes first: if storing it throws, the marker stays. Once stored,
                // NeedInitGame finds the first three codes equal and the next start skips
                // unpacking.
                UpdateManager.Instance.SetVersion(code);
                // A whole version is installed now: what a stopped hot update was installing is replaced too.
                UpdateManager.DeleteInstallMarker();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The content is in place; unrecorded, it is only unpacked again at the next start.
                Log.Error("InitGame: the installed version " + code + " cannot be stored in " + StoredSettings.FilePath + ": " + e.Message);
            }
        }

        ShowState(Step.Finish);
        ClearWindows();
        // Reached without a script pack or a stored version too, so the start-up goes on in both
        // cases.
        Finished();
    }

    private void ShowError()
    {
        // Kept before currStep is cleared, because the box shows this step's number, such as 1001
        // for CopyError.
        var failed = currStep;
        currStep = Step.None;
        OpenErrorBox(failed);
    }
}
