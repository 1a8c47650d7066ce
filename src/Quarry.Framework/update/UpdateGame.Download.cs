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
            // The pass stays: its flushes go on behind the installation.
            currStep = Step.Copy;
            return;
        }

        if (fileDownFailedCount >= MaxDownFileCount)
        {
            // What is still being fetched could only be staged for an update that stops here.
            StopDownloads();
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

        // The first attempt was started ahead with the others; a repeated one goes before them.
        var pass = downloads ??= StartDownloads();
        var attempt = fileDownFailedCount == 0 ? pass.First(fileDownIndex) : pass.Again(fileDownIndex);
        fetching = fileDownFailedCount == 0 ? attempt : null;
        ShowFetchProgress();
        pass.WhenDone(attempt, () => Guard(Step.StartDown, () =>
        {
            // A pass stopped since (the update ended or started over) has nothing more to say.
            if (downloads != pass)
                return;
            ShowFetchProgress();
            fetching = null;
            if (attempt.Error != null)
            {
                Log.Info("DownFile " + path + " Failed");
                Log.Error("UpdateGame: " + attempt.Error);
                fileDownFailedCount++;
                currStep = Step.StartDown;
                return;
            }

            Log.Info("DownFile " + path + " Success");
            DownedSize += unit.size;
            fetchedHash = attempt.Hash;
            currStep = Step.StartCheck;
        }));
    }

    /// <summary>Starts fetching every file of <see cref="needDownFiles"/>, a few at once, in list order.</summary>
    private UpdateDownloads StartDownloads()
    {
        var host = EngineGlobal.resHost;
        var (secretId, secretKey) = (EngineGlobal.secretId, EngineGlobal.secretKey);
        var targets = needDownFiles.UpdateList.Select(u => RequestPath(u.name!)).Zip(needDownFiles.UpdateList, (path, u) =>
            new UpdateDownloads.Target("http://" + host + path, path, StagedPath(u.name!))).ToList();
        return new UpdateDownloads(targets, path => SignedGet(host, path, secretId, secretKey), DownloadsAtOnce, DownloadsAhead);
    }

    /// <summary>Stops the pass's downloads, if any, and waits for them: nothing is staged behind the step machine's back.</summary>
    private void StopDownloads()
    {
        var pass = downloads;
        downloads = null;
        fetching = null;
        pass?.Dispose();
    }

    /// <summary>While the first attempt at a file runs, the bar follows its bytes.</summary>
    private void ShowFetchProgress()
    {
        if (fetching is { } attempt)
            SetBar(DownloadShare(attempt.Received + DownedSize));
    }

    // Guarded against a total of 0: nothing to fetch is all fetched.
    private float DownloadShare(long received) =>
        totalDownSize <= 0 ? DownLoadProcessWeight : (float)(Math.Min(received, totalDownSize) * (double)DownLoadProcessWeight / totalDownSize);

    private void StartCheck()
    {
        currStep = Step.None;
        var unit = needDownFiles.UpdateList[fileDownIndex];
        Log.Info("Start Check " + unit.name);
        // The MD5 was taken from the very bytes the download staged.
        var hash = fetchedHash;
        fetchedHash = null;
        if (!string.Equals(hash, unit.hash, StringComparison.Ordinal))
        {
            fileDownFailedCount++;
            // The bytes were counted as downloaded; the next attempt counts them again.
            DownedSize -= unit.size;
            Log.Info("Check " + unit.name + " Failed");
            currStep = Step.StartDown;
            return;
        }

        downedList.UpdateList.Add(unit);
        // Each entry is in the journal at once, so a stopped app loses none; only now and then is the journal made to
        // outlast a power cut too. An entry lost to one is a file fetched again: a staged file is trusted by its MD5 alone.
        journalUnflushed++;
        journalUnflushedSize += unit.size;
        var durable = journalUnflushed >= JournalFlushEntries || journalUnflushedSize >= JournalFlushBytes || fileDownIndex + 1 == needDownFiles.UpdateList.Count;
        UpdateManager.Instance.AddDownedList(unit, durable);
        if (durable)
            (journalUnflushed, journalUnflushedSize) = (0, 0);
        fileDownFailedCount = 0;
        fileDownIndex++;
        Log.Info("Check " + unit.name + " Success");
        currStep = Step.StartDown;
    }
}
