namespace Quarry.Engine.Tweening;

/// <summary>A tween of one value of type <typeparamref name="T"/> from a getter to an end value through a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly ITweenMath<T> math;
    private bool isFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenMath<T> math)
    {
        this.getter = getter;
        this.setter = setter;
        this.math = math;
        EndValue = endValue;
        Duration = MathF.Max(0, duration);
    }

    public T StartValue { get; private set; } = default!;

    public T EndValue { get; private set; }

    /// <summary>Turns the tween round: it runs from <see cref="EndValue"/> to the current value, set at once.</summary>
    public Tweener<T> From()
    {
        isFrom = true;
        var from = EndValue;
        EndValue = getter();
        StartValue = from;
        setter(Snap(from));
        return this;
    }

    /// <summary>Changes the end value (with <paramref name="restartFromCurrent"/> the start is read again).</summary>
    public Tweener<T> ChangeEndValue(T endValue, bool restartFromCurrent = false)
    {
        EndValue = endValue;
        if (restartFromCurrent)
        {
            StartValue = getter();
            Restart();
        }
        return this;
    }

    protected override void Startup()
    {
        if (!isFrom)
            StartValue = getter();
    }

    protected override void Apply(float share, int loop)
    {
        var start = StartValue;
        if (loop > 0)
            start = math.Add(start, math.Scale(math.Subtract(EndValue, StartValue), loop));
        var end = math.Add(start, math.Subtract(EndValue, StartValue));
        setter(Snap(math.Lerp(start, end, share)));
    }

    private T Snap(T value) => IsSnapping ? math.Round(value) : value;
}
