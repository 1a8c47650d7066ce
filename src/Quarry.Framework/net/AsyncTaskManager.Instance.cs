namespace Quarry.Framework;

public sealed partial class AsyncTaskManager
{
    private static AsyncTaskManager? instance;

    // Until the singleton forms land, a process-wide instance pumped by the caller.
    public static AsyncTaskManager Instance => instance ??= new AsyncTaskManager();
}
