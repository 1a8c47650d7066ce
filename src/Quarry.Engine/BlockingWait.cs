namespace Quarry.Engine;

/// <summary>
/// The one sanctioned way to block on a task: the caller states how long it may take and what it waits for,
/// a task still running after that throws <see cref="TimeoutException"/> naming it, and a failed task throws
/// its own exception (not an <see cref="AggregateException"/>). Never call it on the main thread for work
/// that needs the main thread to finish.
/// </summary>
public static class BlockingWait
{
    /// <summary>Waits for <paramref name="task"/> and gives its result.</summary>
    public static T Result<T>(Task<T> task, TimeSpan timeout, string what)
    {
        WaitFor(task, timeout, what);
#pragma warning disable RS0030 // the task has completed: this reads its result or rethrows its exception unwrapped
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Waits for <paramref name="task"/> to end; rethrows its failure.</summary>
    public static void Wait(Task task, TimeSpan timeout, string what)
    {
        WaitFor(task, timeout, what);
#pragma warning disable RS0030 // the task has completed: this rethrows its exception unwrapped
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static void WaitFor(Task task, TimeSpan timeout, string what)
    {
        if (!task.IsCompleted && !((IAsyncResult)task).AsyncWaitHandle.WaitOne(timeout))
            throw new TimeoutException($"{what} did not finish within {timeout.TotalSeconds:0.###} s.");
    }
}
