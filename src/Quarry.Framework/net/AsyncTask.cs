namespace Quarry.Framework;

/// <summary>
/// A blocking job run on a worker thread of its own, with its progress reports and its completion
/// handed back to the main thread by <see cref="AsyncTaskManager"/> once a frame.
/// </summary>
public sealed class AsyncTask
{
    private static int idCounter;

    /// <summary>Unique per process; the first task has id 1.</summary>
    public readonly int Id;

    /// <summary>The concurrency group (see <see cref="AsyncTaskManager.GroupSetting"/>).</summary>
    public readonly int Group;

    /// <summary>Called on the main thread just before the worker starts; its result is ignored.</summary>
    public Func<bool>? Pre;

    /// <summary>The work, on the worker thread: takes the input and a progress handle, gives the output.</summary>
    public Func<object?[], AsyncTaskManager.Progress, object?[]>? Do;

    /// <summary>Called on the main thread once for each progress report.</summary>
    public Action<object?[]>? Go;

    /// <summary>Called on the main thread with the output of <see cref="Do"/> once the worker has ended.</summary>
    public Action<object?[]>? Post;

    /// <summary>Called on the main thread once a frame while the task runs, and once more in the frame it ends.</summary>
    public Action? Tick;

    public AsyncTask()
        : this(0)
    {
    }

    public AsyncTask(int group)
    {
        // Tasks are made on the main thread, but a stray worker-side creation must not share an id.
        Id = Interlocked.Increment(ref idCounter);
        Group = group;
    }

    /// <summary>Queues the task with the given input (pass an empty array for none).</summary>
    public void Execute(params object?[] input) => AsyncTaskManager.Instance.QueueTask(this, input);
}
