namespace Quarry.Engine;

/// <summary>Hands work from any thread to the main thread, where it runs at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly object queueLock = new();
    private static List<Action> pending = [];
    private static List<Action> running = [];
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (queueLock)
            pending.Add(action);
    }

    /// <summary>Number of actions waiting.</summary>
    public static int PendingCount
    {
        get
        {
            lock (queueLock)
                return pending.Count;
        }
    }

    internal static void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    internal static void Clear()
    {
        lock (queueLock)
            pending.Clear();
    }

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    internal static void Drain(Action<Exception> report)
    {
        List<Action> batch;
        lock (queueLock)
        {
            if (pending.Count == 0)
                return;
            batch = pending;
            pending = running;
            running = batch;
        }

        // Run outside the lock: an action may post again without deadlocking.
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                report(e);
            }
        }

        batch.Clear();
    }
}
