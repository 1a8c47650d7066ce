/*
 * Checks the tween engine, which moves a value from where it stands to an end value as time is fed
 * in. Make builds an engine, a Box to hold the value and one linear tween on it; a test configures
 * the tween, calls Update with scaled and unscaled seconds, and reads the Box. No real clock takes
 * part, so each expected value can be worked out from the seconds passed in. Further tests cover
 * loops, killing, callbacks that throw or start tweens, and the ease functions alone.
 */
using Quarry.Engine.Tweening;

namespace Quarry.Engine.Tests.Tweening;

public sealed class TweenEngineTests
{
    /// <summary>
    /// A class and not a struct: the getter, the setter and the engine's target lookup must all
    /// refer to the same object.
    /// </summary>
    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// Linear easing makes the value proportional to elapsed time, and setting the box as target
    /// lets tests kill or find the tween by it.
    /// </summary>
    private static (TweenEngine Engine, Box Box, Tweener<float> Tween) Make(float from, float to, float duration)
    {
        var engine = new TweenEngine();
        var box = new Box { Value = from };
        var tween = engine.To(() => box.Value, v => box.Value = v, to, duration);
        tween.SetEase(Ease.Linear).SetTarget(box);
        return (engine, box, tween);
    }

    [Fact]
    public void TimingDelayAndCompletion()
    {
        var (engine, box, tween) = Make(0, 10, 2);
        tween.SetDelay(1);
        var completed = 0;
        var killed = 0;
        tween.OnComplete(() => completed++).OnKill(() => killed++);
        // Half of the one second delay has passed, so the value has not moved.
        engine.Update(0.5f, 0.5f);
        Assert.Equal(0, box.Value);
        engine.Update(1.5f, 1.5f); // 1 s into the tween
        Assert.Equal(5, box.Value, 3);
        // Now 1.5 of 2 seconds have run, hence 7.5.
        engine.Update(0.5f, 0.5f);
        Assert.Equal(7.5f, box.Value, 3);
        engine.Update(5f, 5f); // overshoot lands exactly on the end
        Assert.Equal(10, box.Value);
        Assert.Equal(1, completed);
        // Completion also kills the tween by default, so both callbacks run once and the engine
        // lets go of it.
        Assert.Equal(1, killed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, engine.Count);
    }

    [Fact]
    public void StartValueIsReadAfterTheDelay()
    {
        var (engine, box, tween) = Make(0, 10, 1);
        tween.SetDelay(1);
        engine.Update(0.5f, 0.5f);
        box.Value = 6; // changed while waiting
        // 1.5 seconds in all, less the delay, is halfway. Starting from 6 that gives 8; a start
        // value read at creation would give 5.
        engine.Update(1f, 1f);
        Assert.Equal(8, box.Value, 3);
    }

    /// <summary>
    /// One loop goes from 0 to 10 in a second. Restart at 2.5 is halfway through the third loop, so
    /// 5. Yoyo runs the second loop backwards, so 1.25 gives 7.5, and the third forwards, so 2.25
    /// gives 2.5. Incremental starts the second loop at 10, so 1.5 gives 15.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.25f, 2.5f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    public void Loops(LoopType type, float time, float expected)
    {
        var (engine, box, tween) = Make(0, 10, 1);
        tween.SetLoops(3, type);
        var steps = 0;
        tween.OnStepComplete(() => steps++);
        engine.Update(time, time);
        Assert.Equal(expected, box.Value, 3);
        // The whole seconds passed equal the loops ended, even when one update spans two of them.
        Assert.Equal((int)time, steps);
        engine.Update(10, 10);
        Assert.Equal(3, steps);
        // Three is odd, so yoyo finishes on a forward loop at 10, while incremental has added 10
        // three times.
        Assert.Equal(type == LoopType.Incremental ? 30 : type == LoopType.Yoyo ? 10 : 10, box.Value, 3);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void InfiniteLoopsNeverComplete()
    {
        var (engine, box, tween) = Make(0, 10, 1);
        tween.SetLoops(-1, LoopType.Yoyo);
        var completed = false;
        tween.OnComplete(() => completed = true);
        // Adds up to 37 seconds, with steps that do not line up with the loop ends.
        for (var i = 0; i < 100; i++)
            engine.Update(0.37f, 0.37f);
        Assert.False(completed);
        Assert.True(tween.IsActive);
        Assert.InRange(box.Value, 0, 10);
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own; fails if it has not returned within 20 s.</summary>
    private static void ReturnsAtAll(Action work, string what)
    {
        // An exception that leaves a thread unhandled would end the whole test process, so it is
        // kept here and rethrown on the test's thread after Join, with the first one as inner
        // exception.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), what + " did not return");
        if (failure != null)
            throw new InvalidOperationException(what + " failed", failure);
    }

    /// <summary>
    /// An update of 0.02 seconds spans about 200 million loops of 1e-10 seconds, so stepping
    /// through them one at a time would never finish in time. The 0.001 case, with about 20 loops
    /// an update, covers the ordinary range.
    /// </summary>
    [Theory]
    [InlineData(1e-10f, -1, LoopType.Restart)]
    [InlineData(1e-10f, -1, LoopType.Yoyo)]
    [InlineData(1e-10f, -1, LoopType.Incremental)]
    [InlineData(1e-7f, -1, LoopType.Restart)]
    [InlineData(1e-10f, int.MaxValue, LoopType.Restart)]
    [InlineData(1e-10f, 1000, LoopType.Yoyo)]
    [InlineData(0.001f, -1, LoopType.Restart)]
    public void A_tiny_duration_bounds_the_work_of_each_update(float duration, int loops, LoopType type)
    {
        var (engine, box, tween) = Make(0, 10, duration);
        tween.SetLoops(loops, type);
        var steps = 0;
        tween.OnStepComplete(() => steps++);
        ReturnsAtAll(() =>
        {
            for (var frame = 0; frame < 200; frame++)
                engine.Update(0.02f, 0.02f);
        }, "200 updates of a tween with loops of " + duration + " s");
        Assert.True(float.IsFinite(box.Value));
        // Many loops end within each update: every one is counted, and the loop-end callback runs a bounded
        // number of times per update.
        Assert.True(tween.CompletedLoops > 200 || tween.CompletedLoops == loops, $"{tween.CompletedLoops} loops counted");
        // The lower bound is the smaller of the loops that can be expected and the limit for one
        // update; the upper bound is that limit reached in all 200 updates.
        Assert.InRange(steps, Math.Min(loops < 0 ? 200 : loops, Tween.MaxStepCallbacksPerUpdate), 200 * Tween.MaxStepCallbacksPerUpdate);
        if (loops > 0 && loops <= 1000)
        {
            Assert.False(tween.IsActive);
            Assert.Equal(loops, tween.CompletedLoops);
            // An even number of yoyo loops ends where it began, so 1000 loops finish at 0.
            Assert.Equal(type == LoopType.Yoyo && loops % 2 == 0 ? 0 : 10, box.Value, 3);
        }
        else if (loops < 0)
        {
            Assert.True(tween.IsActive);
            // Position is the time within the current loop and must stay in its range however many
            // loops were skipped.
            Assert.InRange(tween.Position, 0, duration);
        }
    }

    [Fact]
    public void AutoKillOffKeepsTweenForRestart()
    {
        var (engine, box, tween) = Make(0, 10, 1);
        // Without auto-kill a finished tween stays active and registered, which is what makes
        // Restart possible.
        tween.SetAutoKill(false);
        engine.Update(2, 2);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, engine.Count);
        tween.Restart();
        // Restart writes the start value at once, before any update.
        Assert.Equal(0, box.Value);
        engine.Update(0.5f, 0.5f);
        Assert.Equal(5, box.Value, 3);
    }

    [Fact]
    public void KillStopsWithoutCompletingUnlessAsked()
    {
        var (engine, box, tween) = Make(0, 10, 1);
        var completed = 0;
        tween.OnComplete(() => completed++);
        engine.Update(0.5f, 0.5f);
        tween.Kill();
        engine.Update(1, 1);
        // The second update must not move the value on from the 5 it had when killed.
        Assert.Equal(5, box.Value, 3);
        Assert.Equal(0, completed);

        var (engine2, box2, tween2) = Make(0, 10, 1);
        tween2.OnComplete(() => completed++);
        engine2.Update(0.5f, 0.5f);
        // Kill returns how many tweens it ended. With complete set, it first writes the end value
        // and runs OnComplete; the counter was still 0, so this call alone brings it to 1.
        Assert.Equal(1, engine2.Kill(box2, complete: true));
        Assert.Equal(10, box2.Value);
        Assert.Equal(1, completed);
        Assert.False(engine2.IsTweening(box2));
    }

    [Fact]
    public void KillAllOfATargetLeavesOthers()
    {
        var engine = new TweenEngine();
        var a = new Box();
        var b = new Box();
        engine.To(() => a.Value, v => a.Value = v, 1, 1).SetTarget(a);
        engine.To(() => a.Value, v => a.Value = v, 2, 1).SetTarget(a);
        engine.To(() => b.Value, v => b.Value = v, 1, 1).SetTarget(b);
        // Both tweens on a are counted, although they drive the same field to different ends.
        Assert.Equal(2, engine.Kill(a));
        Assert.False(engine.IsTweening(a));
        Assert.True(engine.IsTweening(b));
        Assert.Equal(1, engine.Count);
    }

    [Fact]
    public void ZeroDurationCompletesOnFirstStep()
    {
        var (engine, box, tween) = Make(0, 10, 0);
        var completed = 0;
        tween.OnComplete(() => completed++);
        // Endless loops of no length could never advance, so zero duration overrides the loop
        // count and completes once.
        tween.SetLoops(-1);
        engine.Update(0, 0);
        Assert.Equal(10, box.Value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void SnappingRoundsValues()
    {
        var (engine, box, tween) = Make(0, 10, 1);
        tween.SetSnapping(true);
        engine.Update(0.33f, 0.33f);
        // The exact value is 3.3, rounded to a whole number before it is written.
        Assert.Equal(3, box.Value);
    }

    [Fact]
    public void IndependentUpdateUsesUnscaledTime()
    {
        var (engine, box, tween) = Make(0, 10, 1);
        tween.SetUpdate(true);
        // The first argument is scaled time and the second unscaled. Only the second moves this
        // tween.
        engine.Update(0, 0.5f); // time scale 0
        Assert.Equal(5, box.Value, 3);
    }

    [Fact]
    public void CallbackMayKillAndStartTweens()
    {
        var engine = new TweenEngine();
        var box = new Box();
        Tween? second = null;
        var first = engine.To(() => box.Value, v => box.Value = v, 1, 1).SetEase(Ease.Linear);
        // Starts a tween while the engine is still inside Update. It must not disturb that pass,
        // nor be run to its end by the same one second step.
        first.OnComplete(() => second = engine.To(() => box.Value, v => box.Value = v, 0, 1).SetEase(Ease.Linear));
        engine.Update(1, 1);
        Assert.NotNull(second);
        Assert.Equal(1, engine.Count);
        engine.Update(0.5f, 0.5f);
        // The second tween read its start value 1 from the box, so halfway to 0 is 0.5.
        Assert.Equal(0.5f, box.Value, 3);
    }

    [Fact]
    public void FaultyCallbackDoesNotStopTheTween()
    {
        var (engine, box, tween) = Make(0, 10, 1);
        // Throws on each update. The engine logs the exception and carries on, so the value still
        // reaches 10.
        tween.OnUpdate(() => throw new InvalidOperationException("script fault"));
        using var log = new Text.LogCapture();
        engine.Update(0.5f, 0.5f);
        engine.Update(0.5f, 0.5f);
        Assert.Equal(10, box.Value);
        Assert.Contains(log.Messages, m => m.Text.Contains("script fault", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutSine)]
    public void EasesRunFromZeroToOne(Ease ease)
    {
        Assert.Equal(0, EaseFunctions.Evaluate(ease, 0), 4);
        Assert.Equal(1, EaseFunctions.Evaluate(ease, 1), 4);
    }

    [Fact]
    public void EaseShapes()
    {
        // InQuad is t², here 0.25. OutQuad mirrors it as 1 − (1 − t)², here 0.75.
        Assert.Equal(0.25f, EaseFunctions.Evaluate(Ease.InQuad, 0.5f), 4);
        Assert.Equal(0.75f, EaseFunctions.Evaluate(Ease.OutQuad, 0.5f), 4);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.8f) > 1); // overshoots
        // The Back eases leave the range from 0 to 1, so code using an eased value must not assume
        // it stays between start and end.
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0);
    }
}
