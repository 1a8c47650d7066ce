/*
 * Checks the frame loop and what hangs on it: the number of fixed steps per frame, the limits on
 * time values, work posted from other threads, log messages and the quit sequence. The timing
 * tests count FixedUpdate calls with FixedCounter while StepBy feeds frames of chosen length. The
 * thread tests join their worker before they assert, so everything it posted or logged is in place
 * by then.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Hosting;

public sealed class FrameLoopTests
{
    /// <summary>
    /// Runs each delta as one frame in a fresh host and returns how many fixed steps each frame
    /// ran, as the difference of the counter before and after.
    /// </summary>
    private static List<int> FixedStepsPerFrame(double[] deltas, float fixedStep)
    {
        using var host = new TestHost();
        Time.FixedDeltaTime = fixedStep;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        var perFrame = new List<int>();
        foreach (var d in deltas)
        {
            int before = counter.Steps;
            host.StepBy(d);
            perFrame.Add(counter.Steps - before);
        }

        return perFrame;
    }

    /// <summary>
    /// Time left over from a frame carries into the next. With frames of 1/60 and a step of 0.02,
    /// the first holds 0.0167 and runs nothing; the second reaches 0.0333, runs one step and keeps
    /// 0.0133. In the third row 0.05 runs two steps and keeps 0.01, which the next 0.01 completes.
    /// Several sums land exactly on a step, so rounding must not lose one.
    /// </summary>
    public static TheoryData<double[], float, int[]> AccumulatorCases => new()
    {
        { [0.02, 0.02, 0.02, 0.02], 0.02f, [1, 1, 1, 1] },
        { [1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60, 1.0 / 60], 0.02f, [0, 1, 1, 1, 1, 1] },
        { [0.05, 0.01, 0.0, 0.03], 0.02f, [2, 1, 0, 1] },
        { [0.1], 0.005f, [20] },
    };

    [Theory]
    [MemberData(nameof(AccumulatorCases))]
    public void Fixed_steps_follow_the_accumulator_and_repeat_for_the_same_deltas(double[] deltas, float step, int[] expected)
    {
        var first = FixedStepsPerFrame(deltas, step);
        var second = FixedStepsPerFrame(deltas, step);
        Assert.Equal(expected, first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_long_frame_is_clamped_to_the_maximum_delta()
    {
        using var host = new TestHost();
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        host.StepBy(5.0);
        // Sixteen whole steps fit into the clamped third of a second; the full 5 seconds would
        // give about fifteen times as many.
        Assert.Equal(16, counter.Steps);
        Assert.Equal(1f / 3f, Time.DeltaTime, 5);
        // The unscaled delta is not clamped and keeps the full 5 seconds.
        Assert.Equal(5f, Time.UnscaledDeltaTime);
    }

    [Fact]
    public void A_tiny_fixed_step_is_raised_to_the_smallest_one_so_a_frame_runs_a_bounded_number_of_steps()
    {
        using var host = new TestHost();
        // Too small a positive value is raised without an error, while zero, tried below, throws.
        Time.FixedDeltaTime = 1e-10f;
        Assert.Equal(Time.MinimumFixedDeltaTime, Time.FixedDeltaTime);
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        host.StepBy(0.02);
        // About 200 steps in 0.02 seconds means a smallest step near 0.0001; the range allows for
        // rounding losing the last one.
        Assert.InRange(counter.Steps, 199, 200);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0);
    }

    [Fact]
    public void Main_thread_queue_runs_posted_work_on_the_main_thread_and_survives_a_throwing_action()
    {
        using var host = new TestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var worker = new Thread(() =>
        {
            // The failing action goes first, so the second one only runs if the queue carries on
            // after an exception.
            MainThread.Post(() => throw new InvalidOperationException("queued boom"));
            MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "worker thread did not finish");
        // The worker has finished, yet nothing ran: posting only queues, and the step below does
        // the work.
        Assert.Empty(ranOn);
        host.Step();
        Assert.Equal([mainThread], ranOn);
        Assert.True(host.Logs.Contains("queued boom", LogLevel.Exception));
    }

    [Fact]
    public void Log_message_event_fires_on_the_writing_thread()
    {
        // The handler runs on whichever thread writes the message, so the collection must accept
        // adds from a worker.
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        void Handler(LogMessage m)
        {
            // The event is static and may carry other messages; only the worker's own counts.
            if (m.Text == "from worker")
                threads.Add(Environment.CurrentManagedThreadId);
        }

        Log.MessageReceived += Handler;
        try
        {
            int workerId = 0;
            var t = new Thread(() =>
            {
                workerId = Environment.CurrentManagedThreadId;
                Log.Warning("from worker");
            });
            t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
            Assert.Equal([workerId], threads);
        }
        finally
        {
            // A handler left on the static event would go on being called after this test.
            Log.MessageReceived -= Handler;
        }
    }

    [Fact]
    public void Log_format_indents_further_lines_and_the_stack_trace()
    {
        var m = new LogMessage(LogLevel.Error, "first\nsecond", "at A()\nat B()", null);
        // The first line follows the level unindented; later text lines and each stack line get
        // two spaces.
        Assert.Equal("ERROR first\n  second\n  at A()\n  at B()", m.Format());
    }

    [Fact]
    public void Quit_runs_the_quit_sequence_once_and_reports_the_exit_code()
    {
        using var host = new TestHost();
        new SceneObject("q").AddComponent<QuitProbe>();
        Application.Quit(3);
        // The second request comes before the quit runs and does not replace the first exit code,
        // so 3 is reported.
        Application.Quit(5);
        host.Host.RunQuit();
        Assert.Equal(1, QuitProbe.Quits);
        Assert.Equal(3, Application.ExitCode);
        // The counter is static and would carry its count into another run.
        QuitProbe.Quits = 0;
    }

    public sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    public sealed class QuitProbe : Behaviour
    {
        public static int Quits;

        protected override void OnApplicationQuit() => Quits++;
    }
}
