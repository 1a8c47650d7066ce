namespace Quarry.Engine;

/// <summary>
/// Hands work from any thread to the main thread, where it runs in the pass at the start of the next frame;
/// work the main thread continues from inside that pass can finish in it (<see cref="Continue"/>).
/// </summary>
public static class MainThread
{
    // A callback that starts the same work again and again carries on in the next frame instead of holding this one.
    private const int MaxChain = 32;

    private static readonly object queueLock = new();
    private static readonly Queue<(Action Action, int Depth)> continuations = new();
    private static List<Action> pending = [];
    private static List<Action> running = [];
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static bool draining;
    private static int chain;
    private static int working;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (queueLock)
            pending.Add(action);
    }

    /// <summary>
    /// Queues an action that continues main-thread work: called inside the main-thread pass (from a queued
    /// action or another continuation), it runs in the same pass right after the action that called; called
    /// anywhere else it waits for the next pass, as <see cref="Post"/>. Never inside the call itself.
    /// </summary>
    public static void Continue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (draining && chain < MaxChain && IsMainThread)
        {
            continuations.Enqueue((action, chain + 1));
            return;
        }

        Post(action);
    }

    /// <summary>
    /// Engine work running on other threads that will hand its result to the main thread (web requests, bundle
    /// file reads); a test host waits for it to reach 0 before stepping, as a frame of a real game would.
    /// </summary>
    public static int WorkingCount => Volatile.Read(ref working);

    internal static void BeginWork() => Interlocked.Increment(ref working);

    /// <summary>Hands the result of work begun with <see cref="BeginWork"/> back: queued first, then no longer counted.</summary>
    internal static void EndWork(Action result)
    {
        Post(result);
        Interlocked.Decrement(ref working);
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
        continuations.Clear();
    }

    /// <summary>
    /// Runs what was queued before this call, each action followed by the continuations it asked for; actions
    /// queued meanwhile wait for the next frame.
    /// </summary>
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
        draining = true;
        try
        {
            foreach (var action in batch)
            {
                Run(action, 0, report);
                while (continuations.TryDequeue(out var next))
                    Run(next.Action, next.Depth, report);
            }
        }
        finally
        {
            draining = false;
            chain = 0;
            batch.Clear();
        }
    }

    private static void Run(Action action, int depth, Action<Exception> report)
    {
        chain = depth;
        try
        {
            action();
        }
        catch (Exception e)
        {
            report(e);
        }
    }
}
