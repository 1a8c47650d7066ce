using System.Runtime.ExceptionServices;
using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// Where the exception of a caller's handler goes (a load's callback, a subscriber with no error handler): it is
/// raised on the frame loop, which logs it and goes on, instead of back into the code that called the handler,
/// whose bookkeeping (the other waiters of a shared fetch, bundle references) must run to its end. Main thread.
/// </summary>
internal static class HandlerFailures
{
    /// <summary>Raises <paramref name="e"/> on the frame loop, with its own stack trace.</summary>
    public static void Raise(Exception e) => MainThread.Continue(ExceptionDispatchInfo.Capture(e).Throw);

    /// <summary>Runs <paramref name="deliver"/>; what it throws is raised on the frame loop.</summary>
    public static void Run(Action deliver)
    {
        try
        {
            deliver();
        }
        catch (Exception e)
        {
            Raise(e);
        }
    }

    /// <summary>
    /// <paramref name="source"/> with each subscriber's exceptions raised on the frame loop rather than thrown back
    /// into the source: a subject that notifies its subscribers in a loop then reaches every one of them.
    /// </summary>
    public static IObservable<T> Isolated<T>(this IObservable<T> source) =>
        System.Reactive.Linq.Observable.Create<T>(observer => source.Subscribe(new IsolatedObserver<T>(observer)));

    private sealed class IsolatedObserver<T>(IObserver<T> observer) : IObserver<T>
    {
        public void OnNext(T value)
        {
            try
            {
                observer.OnNext(value);
            }
            catch (Exception e)
            {
                Raise(e);
            }
        }

        public void OnError(Exception error) => Run(() => observer.OnError(error));

        public void OnCompleted() => Run(observer.OnCompleted);
    }
}
