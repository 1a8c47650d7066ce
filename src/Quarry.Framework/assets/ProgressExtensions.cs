using System.Reactive.Disposables;
using System.Reactive.Linq;

namespace Quarry.Framework;

/// <summary>Progress sinks as dividable values, completion reported as 1, and fake progress for operations without any.</summary>
public static class ProgressExtensions
{
    /// <summary>None stays none, a dividable value is itself, any other sink is fed by a new dividable value (from its 0 on).</summary>
    public static DividableProgress? ToDividableProgress(this IProgress<float>? progress)
    {
        switch (progress)
        {
            case null:
                return null;
            case DividableProgress dividable:
                return dividable;
        }

        var wrapper = new DividableProgress();
        wrapper.Subscribe(new Sink(progress));
        return wrapper;
    }

    /// <summary>The same operation, reporting 1 to <paramref name="progress"/> when it completes (not on error).</summary>
    public static IObservable<T> ReportOnCompleted<T>(this IObservable<T> operation, IProgress<float>? progress) =>
        progress is null ? operation : operation.Do(static _ => { }, () => progress.Report(1f));

    /// <summary>
    /// The source's operation, reporting a curve that moves on each value of <paramref name="reporter"/>: after
    /// <paramref name="countHint"/> ticks it is at <paramref name="progressHint"/>, it approaches 1 without
    /// reaching it, and 1 is reported at completion.
    /// </summary>
    public static IObservable<T> FakeProgress<T, TTick>(this IObservable<T> source, IProgress<float>? progress, IObservable<TTick>? reporter, int countHint, float progressHint = 0.8f)
    {
        var step = Step(countHint, progressHint);
        if (progress is null || reporter is null)
            return source;
        return Observable.Create<T>(observer =>
        {
            double rest = 1;
            var ticks = new SingleAssignmentDisposable();
            var run = new SingleAssignmentDisposable();
            ticks.Disposable = reporter.Subscribe(_ =>
            {
                rest *= step;
                progress.Report((float)(1 - rest));
            });
            run.Disposable = source.Subscribe(
                observer.OnNext,
                e =>
                {
                    ticks.Dispose();
                    observer.OnError(e);
                },
                () =>
                {
                    ticks.Dispose();
                    progress.Report(1f);
                    observer.OnCompleted();
                });
            return new CompositeDisposable(ticks, run);
        });
    }

    /// <summary><see cref="FakeProgress{T, TTick}"/> ticking once a frame: with the defaults, 80 % after 100 frames.</summary>
    public static IObservable<T> FakeProgressOnUpdate<T>(this IObservable<T> source, IProgress<float>? progress, int frameHint = 100, float progressHint = 0.8f) =>
        source.FakeProgress(progress, progress is null ? null : FrameRoutine.EveryFrame(), frameHint, progressHint);

    /// <summary><see cref="FakeProgress{T, TTick}"/> ticking on each value of the source itself.</summary>
    public static IObservable<T> FakeProgressOnNext<T>(this IObservable<T> source, IProgress<float>? progress, int countHint, float progressHint = 0.8f)
    {
        var step = Step(countHint, progressHint);
        if (progress is null)
            return source;
        return Observable.Create<T>(observer =>
        {
            double rest = 1;
            return source.Subscribe(
                value =>
                {
                    rest *= step;
                    progress.Report((float)(1 - rest));
                    observer.OnNext(value);
                },
                observer.OnError,
                () =>
                {
                    progress.Report(1f);
                    observer.OnCompleted();
                });
        });
    }

    private static double Step(int countHint, float progressHint)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(countHint, 1);
        // 1 would report everything at once, a negative hint or NaN would make the curve meaningless.
        if (!(progressHint >= 0f && progressHint < 1f))
            throw new ArgumentOutOfRangeException(nameof(progressHint), progressHint, "The progress hint must be at least 0 and below 1.");
        return Math.Pow(1.0 - progressHint, 1.0 / countHint);
    }

    private sealed class Sink(IProgress<float> progress) : IObserver<float>
    {
        public void OnNext(float value) => progress.Report(value);

        public void OnError(Exception error)
        {
        }

        public void OnCompleted()
        {
        }
    }
}
