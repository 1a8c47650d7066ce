using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// Runs scheduled work in the frame loop's main-thread pass (the next one, or the first after a delay), so
/// an error nobody handles is raised there and logged by the loop instead of escaping the caller.
/// </summary>
public sealed class MainThreadScheduler : LocalScheduler
{
    public static readonly MainThreadScheduler Instance = new();

    private MainThreadScheduler()
    {
    }

    public override IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        var work = new SingleAssignmentDisposable();
        var cancelled = new BooleanDisposable();
        void Run()
        {
            if (!cancelled.IsDisposed)
                work.Disposable = action(this, state);
        }

        if (dueTime <= TimeSpan.Zero)
        {
            MainThread.Post(Run);
            return new CompositeDisposable(cancelled, work);
        }

        var timer = new Timer(_ => MainThread.Post(Run), null, dueTime, Timeout.InfiniteTimeSpan);
        return new CompositeDisposable(cancelled, work, timer);
    }
}
