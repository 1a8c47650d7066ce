using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// Passes an operation's notifications on, except that none arrives inside the call that started it: what the
/// operation delivers before <see cref="EndOfCall"/> is held and handed on in the next main-thread pass, in
/// order; later notifications go straight through. A subscriber's own exception is raised on the frame loop
/// rather than back into the operation, whose bookkeeping (bundle references, other waiters) must run to its
/// end. Main thread only.
/// </summary>
internal sealed class DeferredDelivery<T> : IObserver<T>
{
    private readonly IObserver<T> observer;
    private Queue<Action>? held;
    private bool holding = true;
    private bool cancelled;
    private bool stopped;

    public DeferredDelivery(IObserver<T> observer)
    {
        this.observer = observer;
    }

    /// <summary>The starting call has returned: what it delivered is handed on in the next pass.</summary>
    public void EndOfCall()
    {
        if (held is null)
            holding = false;
        else
            MainThread.Post(Flush);
    }

    /// <summary>The subscriber has gone: nothing more reaches it.</summary>
    public void Cancel()
    {
        cancelled = true;
        held = null;
    }

    public void OnNext(T value)
    {
        if (cancelled || stopped)
            return;
        // PERF: once the call has returned, values go straight through without a closure each.
        if (!holding)
        {
            try
            {
                observer.OnNext(value);
            }
            catch (Exception e)
            {
                HandlerFailures.Raise(e);
            }

            return;
        }

        (held ??= new()).Enqueue(() => observer.OnNext(value));
    }

    public void OnError(Exception error) => End(() => observer.OnError(error));

    public void OnCompleted() => End(observer.OnCompleted);

    private void End(Action deliver)
    {
        if (cancelled || stopped)
            return;
        stopped = true;
        if (holding)
            (held ??= new()).Enqueue(deliver);
        else
            HandlerFailures.Run(deliver);
    }

    private void Flush()
    {
        // Still holding while it hands on, so that anything the handlers set off comes after what was held.
        while (!cancelled && held != null && held.TryDequeue(out var deliver))
            HandlerFailures.Run(deliver);
        holding = false;
        held = null;
    }
}
