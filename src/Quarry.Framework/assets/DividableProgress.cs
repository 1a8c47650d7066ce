using System.Reactive.Disposables;

namespace Quarry.Framework;

/// <summary>
/// A progress value from 0 to 1 that can be split into weighted children whose movements add up in it.
/// The sum is kept in double precision and read clamped to [0, 1]; a subscriber gets the current value at once.
/// </summary>
public sealed class DividableProgress : IProgress<float>, IObservable<float>, IDisposable
{
    private readonly List<IObserver<float>> observers = [];
    private double sum;
    private float published;
    private CompositeDisposable? cancel;
    private bool disposed;

    /// <summary>The current value.</summary>
    public float Value => published;

    /// <summary>Sets the value; NaN is ignored.</summary>
    public void Report(float value) => Set(value);

    /// <summary>Adds to the value.</summary>
    public void ReportDelta(float delta) => Set(sum + delta);

    public IDisposable Subscribe(IObserver<float> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (disposed)
        {
            observer.OnCompleted();
            return Disposable.Empty;
        }

        observers.Add(observer);
        observer.OnNext(published);
        return Disposable.Create(() => observers.Remove(observer));
    }

    /// <summary>A child worth <paramref name="weight"/> of this value: its move from 0 to 1 moves this one by the weight.</summary>
    public DividableProgress Divide(float weight) => Divide((double)weight);

    /// <summary>A child covering <paramref name="weight"/> of what this value still lacks.</summary>
    public DividableProgress DivideRest(float weight = 1f) => Divide((1.0 - Value) * weight);

    /// <summary>Ends the value stream and stops every child's forwarding.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        cancel?.Dispose();
        foreach (var observer in observers.ToArray())
            observer.OnCompleted();
        observers.Clear();
    }

    internal DividableProgress Divide(double weight)
    {
        cancel ??= new CompositeDisposable();
        var child = new DividableProgress();
        double last = 0;
        cancel.Add(child.Subscribe(new Forward(v =>
        {
            Set(sum + (v - last) * weight);
            last = v;
        })));
        return child;
    }

    private void Set(double value)
    {
        if (disposed || double.IsNaN(value))
            return;
        sum = value;
        var clamped = (float)Math.Clamp(value, 0.0, 1.0);
        if (clamped == published)
            return;
        published = clamped;
        if (observers.Count == 0)
            return;
        foreach (var observer in observers.ToArray())
            observer.OnNext(clamped);
    }

    private sealed class Forward(Action<float> next) : IObserver<float>
    {
        public void OnNext(float value) => next(value);

        public void OnError(Exception error)
        {
        }

        public void OnCompleted()
        {
        }
    }
}
