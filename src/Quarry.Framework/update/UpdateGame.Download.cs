using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class UpdateGame
{
    /// <summary>The request path of a listed file: the base path, the side's path, the name.</summary>
    private string RequestPath(string name) => BasePath() + (IsScriptName(name) ? newScriptPath : newResPath) + name;

    private void StartDown()
    {
        currStep = Step.None;
        var count = needDownFiles.UpdateList.Count;
        if (fileDownIndex >= count)
        {
            currStep = Step.Copy;
            return;
        }

        if (fileDownFailedCount >= MaxDownFileCount)
        {
            currStep = Step.DownFileError;
            return;
        }

        var unit = needDownFiles.UpdateList[fileDownIndex];
        ShowState(UIDownload.WndType.StartDown);
        var path = RequestPath(unit.name!);
        var staged = StagedPath(unit.name!);
        Log.Info("Start Down " + path + " to " + staged);
        SetCounter(fileDownIndex + 1, count);
        SetCounterShown(true);
        if (fileDownIndex == 0 && fileDownFailedCount == 0)
        {
            SetBar(0);
            ShowState(UIDownload.WndType.Download);
        }

        var progressShown = fileDownFailedCount == 0;
        KFileUtil.DownloadFile("http://" + EngineGlobal.resHost + path, SignedGet(EngineGlobal.resHost, path, EngineGlobal.secretId, EngineGlobal.secretKey), staged,
            (received, _) =>
            {
                if (progressShown)
                    SetBar(DownloadShare(received + DownedSize));
            },
            error => Guard(Step.StartDown, () =>
            {
                if (error != null)
                {
                    Log.Info("DownFile " + path + " Failed");
                    Log.Error("UpdateGame: " + error);
                    fileDownFailedCount++;
                    currStep = Step.StartDown;
                    return;
                }

                Log.Info("DownFile " + path + " Success");
                DownedSize += unit.size;
                currStep = Step.StartCheck;
            }));
    }

    // Guarded against a total of 0: nothing to fetch is all fetched.
    private float DownloadShare(long received) =>
        totalDownSize <= 0 ? DownLoadProcessWeight : (float)(Math.Min(received, totalDownSize) * (double)DownLoadProcessWeight / totalDownSize);

    private void StartCheck()
    {
        currStep = Step.None;
        var unit = needDownFiles.UpdateList[fileDownIndex];
        var staged = StagedPath(unit.name!);
        Log.Info("Start Check " + unit.name);
        if (!string.Equals(KFileUtil.GetFileHash(staged), unit.hash, StringComparison.Ordinal))
        {
            fileDownFailedCount++;
            // The bytes were counted as downloaded; the next attempt counts them again.
            DownedSize -= unit.size;
            Log.Info("Check " + unit.name + " Failed");
            currStep = Step.StartDown;
            return;
        }

        downedList.UpdateList.Add(unit);
        UpdateManager.Instance.SaveDownedList(downedList);
        fileDownFailedCount = 0;
        fileDownIndex++;
        Log.Info("Check " + unit.name + " Success");
        currStep = Step.StartDown;
    }
}
