/*
 * Runs coroutines on a Runner component and steps the host by hand to see in which frame each one
 * resumes. The routines are local iterators that write frame numbers or counts into captured
 * variables, which the test compares after stepping. StartCoroutine runs a routine at once up to
 * its first yield, so each count includes a turn taken before any step. With 0.1 s a frame, waits
 * in seconds turn into whole frames.
 */
using System.Collections;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Coroutines;

public sealed class CoroutineTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.1);
    private readonly Runner runner;

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the scene object is
    /// made.
    /// </summary>
    public CoroutineTests() => runner = new SceneObject("runner").AddComponent<Runner>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Yields_wait_a_frame_seconds_a_condition_and_nested_routines()
    {
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner()
        {
            log.Add("inner@" + Time.FrameCount);
            yield return null;
            log.Add("inner-done@" + Time.FrameCount);
        }

        IEnumerator Outer()
        {
            log.Add("start@" + Time.FrameCount);
            yield return null;
            log.Add("frame@" + Time.FrameCount);
            yield return new WaitForSeconds(0.25f);
            log.Add("seconds@" + Time.FrameCount);
            yield return new WaitUntil(() => flag);
            log.Add("until@" + Time.FrameCount);
            yield return Inner();
            log.Add("end@" + Time.FrameCount);
        }

        runner.StartCoroutine(Outer());
        host.Step(6);
        flag = true;
        host.Step(3);
        // The 0.25 s wait begins in frame 1 and needs three frames of 0.1 s, so it ends in frame
        // 4. The flag is set after frame 6 and seen in frame 7. The nested routine starts in that
        // same frame, and the outer one goes on in the frame where it finishes, 8.
        Assert.Equal(["start@0", "frame@1", "seconds@4", "until@7", "inner@7", "inner-done@8", "end@8"], log);
    }

    [Fact]
    public void A_reused_wait_instance_waits_each_time()
    {
        var wait = new WaitForSeconds(0.2f);
        var frames = new List<int>();
        IEnumerator Loop()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return wait;
                frames.Add(Time.FrameCount);
            }
        }

        runner.StartCoroutine(Loop());
        host.Step(10);
        // Each wait of 0.2 s takes two frames; an instance that kept its finished state would give
        // later turns no wait.
        Assert.Equal([2, 4, 6], frames);
    }

    [Fact]
    public void A_throwing_coroutine_is_logged_and_stops_while_others_go_on()
    {
        int ticks = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("coroutine boom");
        }

        IEnumerator Good()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        runner.StartCoroutine(Bad());
        runner.StartCoroutine(Good());
        host.Step(3);
        // One turn at the start and one in each of three steps. The failing routine was started
        // first and throws in the first step, without costing this one a turn.
        Assert.Equal(4, ticks);
        Assert.True(host.Logs.Contains("coroutine boom", LogLevel.Exception));
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_coroutines()
    {
        int ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        runner.StartCoroutine(Tick());
        host.Step();
        runner.SceneObject.SetActive(false);
        host.Step(3);
        // One turn at the start and one in the single step; the three steps after deactivation add
        // none.
        Assert.Equal(2, ticks);
    }

    /// <summary>
    /// Empty because the tests need only a component that can own coroutines.
    /// </summary>
    public sealed class Runner : Behaviour
    {
    }
}
