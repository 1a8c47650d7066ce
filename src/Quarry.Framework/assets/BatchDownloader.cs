using System.Reactive;
using System.Reactive.Linq;

namespace Quarry.Framework;

/// <summary>Counts and byte totals over many downloaders, and their probes and fetches as weighted task queues.</summary>
public sealed class BatchDownloader
{
    private readonly List<Downloader> downloaders = [];
    private readonly HashSet<Downloader> members = new(ReferenceEqualityComparer.Instance);

    /// <summary>The downloaders, in the order added.</summary>
    public IReadOnlyList<Downloader> Downloaders => downloaders;

    public int Count => downloaders.Count;

    /// <summary>Downloaders whose head is fetched.</summary>
    public int FetchedCount { get; private set; }

    /// <summary>Sum of the known positive sizes of the fetched heads.</summary>
    public ulong FetchedSize { get; private set; }

    /// <summary>Downloaders added and not yet downloaded.</summary>
    public int PendingCount { get; private set; }

    /// <summary>Known positive sizes fetched but not yet downloaded.</summary>
    public ulong PendingSize { get; private set; }

    /// <summary>
    /// Adds a downloader and follows its marks. None, and one the batch holds already (it would count twice),
    /// are ignored; the marks a new one already has are counted at once.
    /// </summary>
    public void Add(Downloader? downloader)
    {
        if (downloader is null || !members.Add(downloader))
            return;
        downloaders.Add(downloader);
        PendingCount++;
        downloader.HeadFetched += OnHeadFetched;
        downloader.Downloaded += OnDownloaded;
        if (downloader.IsHeadFetched)
            OnHeadFetched(downloader);
        if (downloader.IsDownloaded)
            OnDownloaded(downloader);
    }

    /// <summary>A queue probing each downloader whose head is not marked, in order.</summary>
    public TaskQueue FetchHeadTask()
    {
        var queue = new TaskQueue();
        foreach (var downloader in downloaders)
        {
            if (!downloader.IsHeadFetched)
                queue.Add(progress => downloader.FetchHead(progress).Select(static _ => Unit.Default));
        }

        return queue;
    }

    /// <summary>
    /// A queue fetching each downloader not yet downloaded, in order, weighted by its size (at least 1); one
    /// of unknown size weighs the average fetched size.
    /// </summary>
    public TaskQueue DownloadTask()
    {
        float? average = FetchedCount > 0 ? (float)FetchedSize / FetchedCount : null;
        var queue = new TaskQueue();
        foreach (var downloader in downloaders)
        {
            if (downloader.IsDownloaded)
                continue;
            var weight = downloader.Size is { } size and >= 0 ? Math.Max(size, 1) : average;
            queue.Add(progress => downloader.Download(progress).Select(static _ => Unit.Default), weight);
        }

        return queue;
    }

    private void OnHeadFetched(Downloader downloader)
    {
        FetchedCount++;
        if (downloader.Size is { } size and >= 1)
        {
            FetchedSize += (ulong)size;
            PendingSize += (ulong)size;
        }
    }

    private void OnDownloaded(Downloader downloader)
    {
        PendingCount--;
        if (downloader.Size is { } size and >= 1)
            PendingSize -= Math.Min((ulong)size, PendingSize);
    }
}
