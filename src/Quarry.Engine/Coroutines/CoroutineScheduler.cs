/*
 * Drives coroutines from one yield to the next. Start runs a routine at once up to its first wait;
 * after that, the three phase methods go through RunPhase, which picks the coroutines whose
 * Waiting value belongs to that phase and is over, and calls Step on them. Step advances the
 * enumerator on top of the coroutine's stack and records the next wait. Stopping only marks a
 * coroutine; RunPhase removes the finished ones after its loop.
 */
using System.Collections;

namespace Quarry.Engine;

/// <summary>Runs coroutines: after Update each frame, after each fixed step, and at the end of the frame.</summary>
internal sealed class CoroutineScheduler(World world)
{
    private readonly List<Coroutine> running = [];

    /// <summary>
    /// Includes stopped coroutines that no phase has removed yet.
    /// </summary>
    public int Count => running.Count;

    /// <summary>
    /// The routine's first stretch runs before this returns, so the coroutine may already be
    /// finished.
    /// </summary>
    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        // The list is left alone, so routine code may stop coroutines, even its own, while
        // RunPhase or StopAll is going through it.
        co.IsFinished = true;
        co.Stack.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in running)
        {
            if (co.Owner == owner)
                Stop(co);
        }
    }

    /// <summary>Resumes coroutines whose wait (next frame, seconds, condition, operation) is over.</summary>
    public void RunFramePhase() => RunPhase(static w => w is not WaitForEndOfFrame and not WaitForFixedUpdate, sameFrame: false);

    public void RunFixedPhase() => RunPhase(static w => w is WaitForFixedUpdate, sameFrame: true);

    public void RunEndOfFramePhase() => RunPhase(static w => w is WaitForEndOfFrame, sameFrame: true);

    private void RunPhase(Func<object?, bool> phaseOwns, bool sameFrame)
    {
        if (running.Count == 0)
            return;
        var frame = Time.FrameCount;
        // Fixed before the loop: coroutines started by a step are appended behind it and wait for
        // a later phase.
        var end = running.Count;
        for (int i = 0; i < end; i++)
        {
            var co = running[i];
            // A coroutine resumes at most once per frame in the frame phase, so a yield always waits.
            if (co.IsFinished || (!sameFrame && co.LastStepFrame == frame))
                continue;
            // Null, as left by a plain "yield return null", belongs to the frame phase and has
            // nothing more to wait for.
            var wait = co.Waiting;
            if (!phaseOwns(wait))
                continue;
            // The tolerance absorbs the single-precision seconds of the wait.
            if (wait is WaitForSeconds && Time.GameTimeDouble + 1e-6 < co.ResumeAt)
                continue;
            if (wait is WaitForSecondsRealtime && Time.RealtimeSinceStartupAsDouble + 1e-6 < co.ResumeAt)
                continue;
            // Timed waits report false here, having passed the checks above. WaitUntil and
            // WaitWhile run caller code, so a throw ends just this coroutine.
            if (wait is YieldInstruction yi)
            {
                bool keep;
                try
                {
                    keep = yi.KeepWaiting;
                }
                catch (Exception e)
                {
                    world.ReportException(e, co.Owner);
                    Stop(co);
                    continue;
                }

                if (keep)
                    continue;
            }

            Step(co);
        }

        running.RemoveAll(static c => c.IsFinished);
    }

    private void Step(Coroutine co)
    {
        co.LastStepFrame = Time.FrameCount;
        while (co.Stack.Count > 0 && !co.IsFinished)
        {
            // Checked on each turn because the routine may have destroyed its owner in the turn
            // before.
            if (!co.Owner.IsAlive)
            {
                Stop(co);
                return;
            }

            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.ReportException(e, co.Owner);
                Stop(co);
                return;
            }

            // The routine may have stopped itself inside MoveNext; its stack is then empty and Pop
            // would throw.
            if (co.IsFinished)
                return;
            if (!moved)
            {
                // The outer routine goes on in this same step, so returning from a nested one
                // costs no frame.
                co.Stack.Pop();
                co.Waiting = null;
                continue;
            }

            var value = top.Current;
            switch (value)
            {
                // A nested enumerator starts at once. A yielded Coroutine is not an enumerator and
                // falls to the default case, where its KeepWaiting is polled.
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds seconds:
                    co.ResumeAt = Time.GameTimeDouble + seconds.Seconds;
                    co.Waiting = value;
                    return;
                case WaitForSecondsRealtime real:
                    co.ResumeAt = Time.RealtimeSinceStartupAsDouble + real.Seconds;
                    co.Waiting = value;
                    return;
                default:
                    co.Waiting = value;
                    return;
            }
        }

        co.IsFinished = true;
    }
}
