using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class UpdateGame
{
    /// <summary>Seconds between the end of the update and the hand-back, with the window showing it is done.</summary>
    private const float FinishSeconds = 2f;

    private bool finished;

    private void Finish()
    {
        Log.Info("Update Finish");
        ShowState(UIDownload.WndType.Finish);
        SetBar(1);
        currStep = Step.CheckUploadLog;
    }

    private void CheckUploadLog()
    {
        Log.Info("BUpLoadLog " + BUpLoadLog);
        Log.Info("upLoadURL.Length " + (upLoadURL?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
        // Over mobile data the player's allowance is not spent on logs: they wait for the next start.
        if (!BUpLoadLog || string.IsNullOrEmpty(upLoadURL) || Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            currStep = Step.AllFinish;
            return;
        }

        uploadFiles = Directory.Exists(UpdateManager.LogDirPath)
            ? [.. Directory.EnumerateFiles(UpdateManager.LogDirPath).Select(Path.GetFileName).OfType<string>().Where(n => !KFileUtil.IsTemporaryName(n)).Order(StringComparer.Ordinal)]
            : [];
        uploadIndex = 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Path {0} FileCount {1}", UpdateManager.LogDirPath, uploadFiles.Count));
        currStep = Step.UploadingLog;
    }

    /// <summary>
    /// Posts the next log file on a worker, one at a time. Only a 2xx answer lets the file go; the first
    /// failure ends the upload, and that file and the rest wait for the next start.
    /// </summary>
    private void UploadingLog()
    {
        currStep = Step.None;
        if (uploadIndex >= uploadFiles.Count)
        {
            currStep = Step.AllFinish;
            return;
        }

        var name = uploadFiles[uploadIndex];
        var file = UpdateManager.LogDirPath + "/" + name;
        var url = upLoadURL!;
        var task = new AsyncTask
        {
            Do = (_, _) =>
            {
                var status = LogFilePost.Send(url, file, out var text);
                return [status, text];
            },
            Post = result => Guard(Step.UploadingLog, () =>
            {
                var status = result.Length > 0 && result[0] is int s ? s : -1;
                if (status is >= 200 and < 300)
                {
                    currStep = Step.DeleteLogFile;
                    return;
                }

                Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdateGame: posting the log file {0} failed with {1}; it and the {2} after it stay for the next start",
                    name, status, uploadFiles.Count - uploadIndex - 1));
                currStep = Step.AllFinish;
            }),
        };
        task.Execute();
    }

    private void DeleteLogFile()
    {
        KFileUtil.DeleteFile(UpdateManager.LogDirPath + "/" + uploadFiles[uploadIndex]);
        uploadIndex++;
        currStep = Step.UploadingLog;
    }

    private void AllFinish()
    {
        currStep = Step.None;
        StartCoroutine(AfterSeconds(FinishSeconds, () =>
        {
            if (finished)
                return;
            finished = true;
            UIManager.clearAllUI();
            UpdateFinished?.Invoke();
        }));
    }
}
