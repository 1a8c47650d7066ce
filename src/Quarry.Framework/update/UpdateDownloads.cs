using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// The files of one hot-update pass, fetched a few at once ahead of the step machine, which still takes them one
/// by one in list order. Each streams into its staging file and its MD5 together, so the check needs no second
/// read. First attempts start in list order, at most <c>ahead</c> files beyond the one being taken; a repeated
/// attempt goes before them all. Behind the downloads, each staged file is flushed to the device, so the flush
/// that must come before the commit finds little left to write.
/// </summary>
internal sealed class UpdateDownloads : IDisposable
{
    /// <summary>One file to fetch: where from (the URL and the request path that is signed) and where it is staged.</summary>
    /// <param name="Url">The whole address.</param>
    /// <param name="RequestPath">The path the signature covers.</param>
    /// <param name="Staged">The staging file.</param>
    internal readonly record struct Target(string Url, string RequestPath, string Staged);

    /// <summary>One attempt at one file. Its outcome is read only once <see cref="UpdateDownloads.WhenDone"/> has called back.</summary>
    internal sealed class Attempt(int index)
    {
        private long received;

        public int Index { get; } = index;

        /// <summary>Bytes written so far; read from any thread.</summary>
        public long Received => Volatile.Read(ref received);

        /// <summary>Why it failed, or none.</summary>
        public string? Error { get; internal set; }

        /// <summary>The MD5 of the bytes staged, as 32 lower-case hexadecimal digits; none on failure.</summary>
        public string? Hash { get; internal set; }

        internal bool Done;

        internal Action? Then;

        internal void SetReceived(long bytes) => Volatile.Write(ref received, bytes);
    }

    /// <summary>Flushes at once: several let the system write them out together.</summary>
    private const int FlushersAtOnce = 4;

    /// <summary>Most staged files waiting for a flush, each with its handle open; past it a download flushes its own.</summary>
    private const int MostUnflushed = 64;

    private readonly Target[] targets;
    private readonly Func<string, Dictionary<string, string>> sign;
    private readonly int ahead;
    private readonly Attempt?[] first;
    private readonly Queue<Attempt> queued = new();
    private readonly Queue<Attempt> repeats = new();
    private readonly Thread[] workers;
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private readonly Queue<SafeFileHandle> unflushed = new();
    private readonly Thread[] flushers;
    private int nextFirst;
    private int taking;
    private volatile bool stopping;

    /// <param name="targets">The files in list order.</param>
    /// <param name="sign">The request headers of a request path; called on the workers.</param>
    /// <param name="workers">Downloads at once.</param>
    /// <param name="ahead">How many files beyond the one being taken may have their first attempt started.</param>
    public UpdateDownloads(IReadOnlyList<Target> targets, Func<string, Dictionary<string, string>> sign, int workers, int ahead)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(ahead, 1);
        this.targets = [.. targets];
        this.sign = sign;
        this.ahead = ahead;
        first = new Attempt?[this.targets.Length];
        lock (gate)
            Fill();
        this.workers = new Thread[Math.Min(workers, Math.Max(1, this.targets.Length))];
        for (var i = 0; i < this.workers.Length; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = "UpdateDownloads " + i };
            this.workers[i].Start();
        }

        flushers = new Thread[FlushersAtOnce];
        for (var i = 0; i < flushers.Length; i++)
        {
            flushers[i] = new Thread(Flush) { IsBackground = true, Name = "UpdateDownloads flush " + i };
            flushers[i].Start();
        }
    }

    /// <summary>The first attempt at file <paramref name="index"/>; from here on the files after it may start.</summary>
    public Attempt First(int index)
    {
        lock (gate)
        {
            taking = Math.Max(taking, index);
            Fill();
            Monitor.PulseAll(gate);
            return first[index]!;
        }
    }

    /// <summary>A new attempt at file <paramref name="index"/>, started before any first attempt still waiting.</summary>
    public Attempt Again(int index)
    {
        var attempt = new Attempt(index);
        lock (gate)
        {
            repeats.Enqueue(attempt);
            Monitor.PulseAll(gate);
        }

        return attempt;
    }

    /// <summary>
    /// Calls <paramref name="then"/> once <paramref name="attempt"/> has ended: at once when it has, else on the main
    /// thread at the start of the frame after. An attempt that ends after <see cref="Dispose"/> calls nothing.
    /// </summary>
    public void WhenDone(Attempt attempt, Action then)
    {
        lock (gate)
        {
            if (!attempt.Done)
            {
                attempt.Then = then;
                return;
            }
        }

        then();
    }

    /// <summary>Stops every download and waits for the workers, so no staged file changes after this returns.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping)
                return;
            stopping = true;
            queued.Clear();
            repeats.Clear();
            Monitor.PulseAll(gate);
        }

        lock (unflushed)
            Monitor.PulseAll(unflushed);
        stop.Cancel();
        foreach (var worker in workers.Concat(flushers))
        {
            // A cancelled download ends at its next read or flush: within the read time-out in any case.
            if (!worker.Join(TimeSpan.FromMilliseconds(Math.Max(KFileUtil.DownloadReadTimeout, 1000) + 5000)))
                Quarry.Engine.Logging.Log.Error("UpdateDownloads: a download did not stop");
        }

        // What was not flushed yet is the commit's to flush, or nobody's.
        lock (unflushed)
        {
            while (unflushed.TryDequeue(out var handle))
                handle.Dispose();
        }

        stop.Dispose();
    }

    // Under the lock.
    private void Fill()
    {
        while (nextFirst < targets.Length && nextFirst <= taking + ahead)
        {
            var attempt = new Attempt(nextFirst);
            first[nextFirst++] = attempt;
            queued.Enqueue(attempt);
        }
    }

    private void Work()
    {
        // PERF: one buffer and one hash per worker for the whole pass, not per file.
        var buffer = new byte[Math.Max(KFileUtil.CacheSize, 1)];
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        while (true)
        {
            Attempt attempt;
            lock (gate)
            {
                while (!stopping && repeats.Count == 0 && queued.Count == 0)
                    Monitor.Wait(gate);
                if (stopping)
                    return;
                attempt = repeats.Count > 0 ? repeats.Dequeue() : queued.Dequeue();
            }

            Run(attempt, buffer, md5);
        }
    }

    private void Run(Attempt attempt, byte[] buffer, IncrementalHash md5)
    {
        var target = targets[attempt.Index];
        string? error;
        string? hash = null;
        try
        {
            error = KFileUtil.Download(target.Url, sign(target.RequestPath), target.Staged, (received, _) => attempt.SetReceived(received), buffer, md5, stop.Token);
            if (error == null)
            {
                hash = Convert.ToHexStringLower(md5.GetCurrentHash());
                QueueFlush(target.Staged);
            }
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        finally
        {
            // Whatever the outcome, the next file starts from an empty hash.
            md5.GetHashAndReset();
        }

        Action? then;
        lock (gate)
        {
            attempt.Error = error;
            attempt.Hash = hash;
            attempt.Done = true;
            then = stopping ? null : attempt.Then;
            attempt.Then = null;
        }

        if (then != null)
            MainThread.Post(then);
    }

    /// <summary>Hands a staged file to the flushers; by handle, as it may be moved into its installed place meanwhile.</summary>
    private void QueueFlush(string staged)
    {
        SafeFileHandle handle;
        try
        {
            // Shared for delete: the file may be renamed while the handle waits.
            handle = File.OpenHandle(staged, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Flushed with the installed files before the commit, then.
            return;
        }

        lock (unflushed)
        {
            if (stopping)
            {
                // The pass is over: the commit flushes what it installs, the rest is nobody's.
                handle.Dispose();
                return;
            }

            if (unflushed.Count < MostUnflushed)
            {
                unflushed.Enqueue(handle);
                Monitor.Pulse(unflushed);
                return;
            }
        }

        using (handle)
            FlushToDisk(handle);
    }

    private void Flush()
    {
        while (true)
        {
            SafeFileHandle? handle;
            lock (unflushed)
            {
                while (!stopping && unflushed.Count == 0)
                    Monitor.Wait(unflushed);
                if (stopping)
                    return;
                handle = unflushed.Dequeue();
            }

            using (handle)
                FlushToDisk(handle);
        }
    }

    private static void FlushToDisk(SafeFileHandle handle)
    {
        try
        {
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Flushed again with the installed files before the commit.
        }
    }
}
