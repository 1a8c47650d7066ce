namespace Quarry.Framework;

/// <summary>How an account task ended: cancelled, failed with its exception, or with its value.</summary>
internal readonly record struct TaskOutcome<T>(bool Cancelled, Exception? Failure, T? Value)
{
    public bool Succeeded => !Cancelled && Failure is null;

    /// <summary>Waits for <paramref name="task"/> without blocking and gives its outcome.</summary>
    public static async Task<TaskOutcome<T>> Of(Task<T> task)
    {
        try
        {
            return new TaskOutcome<T>(false, null, await task.ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            return new TaskOutcome<T>(true, null, default);
        }
        catch (Exception e)
        {
            return new TaskOutcome<T>(false, e, default);
        }
    }
}
