using Quarry.Engine.Logging;

namespace Quarry.Engine.Tweening;

/// <summary>
/// A value changing over time. Time is passed in by the <see cref="TweenEngine"/> that runs it, so a test
/// drives it with plain numbers. Defaults: ease out-quad, one loop, no delay, killed when complete.
/// </summary>
public abstract class Tween
{
    /// <summary>
    /// Loop ends one update reports through <see cref="OnStepComplete"/> at most; loops far shorter than a frame
    /// are all counted in <see cref="CompletedLoops"/> but not each called back.
    /// </summary>
    public const int MaxStepCallbacksPerUpdate = 100;

    private bool started;
    private float delayLeft;
    private float position;

    internal TweenEngine? Engine;

    /// <summary>The object the tween animates; kill-all of a target finds tweens by it.</summary>
    public object? Target { get; set; }

    public object? Id { get; set; }

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; −1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool AutoKill { get; private set; } = true;

    /// <summary>Runs on unscaled time (not slowed by the time scale).</summary>
    public bool IsIndependentUpdate { get; private set; }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool IsSnapping { get; private set; }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public int CompletedLoops { get; private set; }

    /// <summary>Time into the current loop, in seconds.</summary>
    public float Position => position;

    public event Action? Started;

    public event Action? Updated;

    public event Action? StepCompleted;

    public event Action? Completed;

    public event Action? Killed;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = loopType;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0, seconds);
        if (!started)
            delayLeft = Delay;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    /// <summary>Chooses unscaled (independent of the time scale) or scaled time.</summary>
    public Tween SetUpdate(bool independentUpdate)
    {
        IsIndependentUpdate = independentUpdate;
        return this;
    }

    public Tween SetSnapping(bool snapping)
    {
        IsSnapping = snapping;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween OnStart(Action callback)
    {
        Started += callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        Updated += callback;
        return this;
    }

    public Tween OnStepComplete(Action callback)
    {
        StepCompleted += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        Completed += callback;
        return this;
    }

    public Tween OnKill(Action callback)
    {
        Killed += callback;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (IsActive)
            IsPlaying = true;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete && !IsComplete)
            Complete();
        if (!IsActive)
            return;
        IsActive = false;
        IsPlaying = false;
        Engine?.Remove(this);
        Raise(Killed);
    }

    /// <summary>Jumps to the end of the last loop (infinite loops: the end of the current one) and completes.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete)
            return;
        EnsureStarted();
        if (Loops > 0)
            CompletedLoops = Loops - 1;
        position = Duration;
        CompletedLoops++;
        IsComplete = true;
        ApplyAt(Duration, CompletedLoops - 1);
        Raise(Updated);
        Raise(StepCompleted);
        Finish();
    }

    /// <summary>Back to the start value, before the delay, paused.</summary>
    public void Rewind()
    {
        if (!IsActive)
            return;
        if (started)
            ApplyAt(0, 0);
        position = 0;
        CompletedLoops = 0;
        IsComplete = false;
        delayLeft = Delay;
        IsPlaying = false;
    }

    /// <summary>Rewinds and plays again (a completed tween kept alive with auto-kill off can restart).</summary>
    public void Restart()
    {
        Rewind();
        IsPlaying = IsActive;
    }

    /// <summary>Advances by <paramref name="delta"/> seconds. Called by the engine; a test may call it directly.</summary>
    public void Advance(float delta)
    {
        if (!IsActive || !IsPlaying || IsComplete || delta < 0 || float.IsNaN(delta))
            return;
        if (delayLeft > 0)
        {
            delayLeft -= delta;
            if (delayLeft > 0)
                return;
            delta = -delayLeft;
            delayLeft = 0;
        }
        EnsureStarted();
        if (!IsActive)
            return;
        if (Duration <= 0)
        {
            // A zero-duration tween completes on its first step, all its loops at once
            // (infinite loops of nothing would never end, so they count as one).
            CompletedLoops = Loops > 0 ? Loops : 1;
            IsComplete = true;
            ApplyAt(0, CompletedLoops - 1, forceEnd: true);
            Raise(Updated);
            Raise(StepCompleted);
            Finish();
            return;
        }
        position += delta;
        var steps = 0;
        // Frame times summed in single precision fall a hair short of the duration (10 × 0.02 < 0.2):
        // a tolerance keeps the tween ending on the frame it is due.
        if (position >= Duration * (1 - 1e-5f))
        {
            // Loops passed are counted by division, not one subtraction per loop: loops far shorter than a
            // frame would take that many turns, and a duration tiny beside the position is lost in single
            // precision, so subtracting it would never bring the position down.
            var passed = Math.Max(1, Math.Floor(position / (double)Duration + 1e-5));
            if (Loops > 0 && passed >= Loops - CompletedLoops)
            {
                steps = Loops - CompletedLoops;
                CompletedLoops = Loops;
                position = Duration;
                IsComplete = true;
            }
            else
            {
                steps = (int)Math.Min(passed, int.MaxValue);
                CompletedLoops = (int)Math.Min(int.MaxValue, CompletedLoops + passed);
                position = (float)Math.Clamp(position - passed * (double)Duration, 0, Duration);
            }
        }
        if (IsComplete)
            ApplyAt(Duration, CompletedLoops - 1);
        else
            ApplyAt(position, CompletedLoops);
        Raise(Updated);
        for (var i = 0; i < Math.Min(steps, MaxStepCallbacksPerUpdate) && IsActive; i++)
            Raise(StepCompleted);
        if (IsComplete)
            Finish();
    }

    /// <summary>Reads the start value (at the first step after the delay).</summary>
    protected abstract void Startup();

    /// <summary>Sets the value for an eased share of the change in loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float share, int loop);

    private void EnsureStarted()
    {
        if (started)
            return;
        started = true;
        try
        {
            Startup();
        }
        catch (Exception e)
        {
            // A target that went away (a destroyed graphic) ends its tween instead of failing every frame.
            Log.Exception(e, "tween start");
            Kill();
            return;
        }
        Raise(Started);
    }

    private void ApplyAt(float time, int loop, bool forceEnd = false)
    {
        var t = forceEnd || Duration <= 0 ? 1f : Math.Clamp(time / Duration, 0f, 1f);
        var backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        var share = EaseFunctions.Evaluate(Ease, backwards ? 1 - t : t);
        try
        {
            Apply(share, LoopType == LoopType.Incremental ? loop : 0);
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween update");
            Kill();
        }
    }

    private void Finish()
    {
        Raise(Completed);
        if (AutoKill)
            Kill();
        else
            IsPlaying = false;
    }

    private void Raise(Action? callback)
    {
        if (callback == null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween callback");
        }
    }
}
