using System.Collections;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;

namespace Quarry.Framework;

/// <summary>Resumable routines and frame ticks as asynchronous operations, driven by the frame loop.</summary>
internal static class FrameRoutine
{
    /// <summary>
    /// Runs the routine made by <paramref name="start"/>, stepped once per frame (the first step at
    /// subscription; a yielded routine is run inside the step). Yields one empty value when it ends.
    /// </summary>
    public static IObservable<Unit> Run(Func<IEnumerator> start) => Observable.Create<Unit>(observer =>
    {
        IEnumerator routine;
        try
        {
            routine = start() ?? throw new InvalidOperationException("The routine function gave no routine.");
        }
        catch (Exception e)
        {
            observer.OnError(e);
            return Disposable.Empty;
        }

        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        IDisposable? ticking = null;
        var ended = false;

        void Tick()
        {
            if (ended)
                return;
            bool finished;
            try
            {
                finished = Step(stack);
            }
            catch (Exception e)
            {
                ended = true;
                ticking?.Dispose();
                observer.OnError(e);
                return;
            }

            if (!finished)
                return;
            ended = true;
            ticking?.Dispose();
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }

        Tick();
        if (!ended)
            ticking = FrameTicker.Every(Tick);
        return Disposable.Create(() =>
        {
            ended = true;
            ticking?.Dispose();
        });
    });

    /// <summary>One empty value every frame from the next one on.</summary>
    public static IObservable<Unit> EveryFrame() =>
        Observable.Create<Unit>(observer => FrameTicker.Every(() => observer.OnNext(Unit.Default)));

    // True when the routine has ended; false when it paused until the next frame.
    private static bool Step(Stack<IEnumerator> stack)
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            return false;
        }

        return true;
    }
}
