/*
 * Tests the weighted job queue and the progress helpers around it. Jobs are added to a TaskQueue,
 * and subscribing to ToObservable runs them within a limit, reports the finished share of the
 * weight and ends with one value and completion. Many jobs here are Subjects that a test completes
 * or fails by hand, so results can be checked between two steps; tests that depend on frames step
 * the TestHost. Recording keeps the reported values, and Jobs counts what starts, runs and is
 * disposed.
 */
using System.Collections;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.assets;

public sealed class TaskQueueTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Recording : IProgress<float>
    {
        public List<float> Values { get; } = [];

        public void Report(float value) => Values.Add(value);
    }

    /// <summary>Jobs that stay running until completed by hand, counting how many run at once.</summary>
    private sealed class Jobs
    {
        /// <summary>
        /// Kept in start order, so a test can complete or fail the nth started job by its index.
        /// </summary>
        public List<Subject<Unit>> Started { get; } = [];

        public int Running { get; private set; }

        public int Peak { get; private set; }

        public int Disposed { get; private set; }

        /// <summary>
        /// The count goes up on subscription and down in the disposal. Rx disposes on completion,
        /// error and cancellation alike, so Running is right in all three cases.
        /// </summary>
        public TaskFunc Job() => _ => Observable.Create<Unit>(observer =>
        {
            var subject = new Subject<Unit>();
            Started.Add(subject);
            Running++;
            Peak = Math.Max(Peak, Running);
            var sub = subject.Subscribe(observer);
            return Disposable.Create(() =>
            {
                Running--;
                Disposed++;
                sub.Dispose();
            });
        });
    }

    [Fact]
    public void Weighted_jobs_add_up_to_the_queue_progress()
    {
        var queue = new TaskQueue();
        var subjects = new[] { new Subject<int>(), new Subject<int>(), new Subject<int>() };
        queue.AddObservable(subjects[0], 1);
        queue.AddObservable(subjects[1], 1);
        queue.AddObservable(subjects[2], 2);
        var progress = new DividableProgress();
        var ends = 0;
        using var run = queue.ToObservable(progress).Subscribe(_ => ends++);

        subjects[2].OnNext(7);
        subjects[2].OnCompleted();
        // The weights add up to 4, so finishing the job of weight 2 gives 2/4, and the others
        // bring it to 3/4 and 4/4. The end value waits for the last job.
        Assert.Equal(0.5f, progress.Value);
        subjects[0].OnCompleted();
        Assert.Equal(0.75f, progress.Value);
        Assert.Equal(0, ends);
        subjects[1].OnCompleted();
        Assert.Equal(1f, progress.Value);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_nested_queue_is_weighted_and_read_live()
    {
        var inner = new TaskQueue();
        inner.Add(_ => Observable.Return(Unit.Default));
        var outer = new TaskQueue();
        // The inner queue is held by reference, so the job added to it afterwards is seen too.
        // Weights multiply, 3 × 1 and 3 × 2, and All lists the inner jobs while Count takes the
        // nested queue as one.
        outer.AddTaskQueue(inner, 3);
        inner.Add(_ => Observable.Return(Unit.Default), 2);

        Assert.Equal(1, outer.Count);
        Assert.Equal([3f, 6f], outer.All.Select(p => p.GetWeightOrDefault()));
    }

    [Fact]
    public void A_queue_that_would_contain_itself_is_refused()
    {
        var a = new TaskQueue();
        var b = new TaskQueue();
        var c = new TaskQueue();
        b.AddTaskQueue(c);
        a.AddTaskQueue(b);

        // Here a holds b and b holds c, so adding a to c would close a loop just as adding a to
        // itself does. The refused call leaves c empty, and once b is cleared the same call is
        // accepted.
        Assert.Throws<ArgumentException>(() => a.AddTaskQueue(a));
        Assert.Throws<ArgumentException>(() => c.AddTaskQueue(a));
        Assert.Equal(0, c.Count);
        b.Clear();
        c.AddTaskQueue(a);
        Assert.Equal(1, c.Count);
    }

    [Fact]
    public void An_empty_queue_completes_at_once_and_reports_one()
    {
        var sink = new Recording();
        var ends = 0;
        var completed = false;
        // With no job to wait for, the value and the completion both arrive during Subscribe.
        new TaskQueue().ToObservable(sink).Subscribe(_ => ends++, () => completed = true);
        Assert.Equal(1, ends);
        Assert.True(completed);
        Assert.Equal([0f, 1f], sink.Values);
    }

    [Fact]
    public void Zero_total_weight_reports_zero_then_one_and_never_NaN()
    {
        var queue = new TaskQueue();
        var gate = new Subject<Unit>();
        // With both weights 0, a plain share would be 0 divided by 0. The gate holds the run open
        // after the second job has finished, and no value comes between the 0 and the closing 1.
        queue.AddObservable(gate, 0);
        queue.AddObservable(Observable.Return(1), 0);
        var sink = new Recording();
        using var run = queue.ToObservable(sink).Subscribe();
        gate.OnCompleted();
        Assert.Equal([0f, 1f], sink.Values);
    }

    /// <summary>
    /// The peak is the smaller of the job count and the limit: five jobs cannot fill eight slots.
    /// </summary>
    [Theory]
    [InlineData(20, 8, 8)]
    [InlineData(5, 8, 5)]
    [InlineData(6, 1, 1)]
    public void No_more_than_maxConcurrent_jobs_run_at_once_and_they_start_in_order(int count, int max, int peak)
    {
        var jobs = new Jobs();
        var queue = new TaskQueue();
        var order = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // A copy for each turn, because the lambda runs after the loop, when i already equals
            // count.
            var n = i;
            var job = jobs.Job();
            queue.Add(p =>
            {
                order.Add(n);
                return job(p);
            });
        }

        var ended = false;
        using var run = queue.ToObservable(maxConcurrent: max).Subscribe(_ => ended = true);
        for (int finished = 0; finished < count; finished++)
        {
            Assert.False(ended);
            // Completing a job must start the next one within the same call. With a limit of 1,
            // the entry needed in the next turn would otherwise not be in the list yet.
            jobs.Started[finished].OnCompleted();
        }

        Assert.True(ended);
        Assert.Equal(peak, jobs.Peak);
        Assert.Equal(Enumerable.Range(0, count), order);
    }

    [Fact]
    public void A_job_error_disposes_the_running_jobs_and_starts_no_more()
    {
        var jobs = new Jobs();
        var queue = new TaskQueue();
        for (int i = 0; i < 20; i++)
            queue.Add(jobs.Job());
        Exception? error = null;
        using var run = queue.ToObservable().Subscribe(_ => { }, e => error = e);
        // No limit is given, so this is the default of 8; the other 12 jobs are still waiting.
        Assert.Equal(8, jobs.Started.Count);

        jobs.Started[3].OnError(new InvalidOperationException("job 3"));

        Assert.Equal("job 3", error!.Message);
        // One failure ends the whole run: the seven other running jobs are disposed, and the start
        // count stays at 8 because the freed slots are not filled again.
        Assert.Equal(0, jobs.Running);
        Assert.Equal(8, jobs.Started.Count);
    }

    [Fact]
    public void With_catchIgnore_an_error_counts_as_the_job_done()
    {
        var queue = new TaskQueue();
        queue.Add(_ => Observable.Throw<Unit>(new InvalidOperationException("first")));
        queue.AddObservable(Observable.Return(1));
        var caught = new List<string>();
        var ends = 0;
        // The handler receives the error and the failed job counts as finished, so the run still
        // ends with its one value.
        queue.ToObservable(catchIgnore: e => caught.Add(e.Message)).Subscribe(_ => ends++);
        Assert.Equal(["first"], caught);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Disposing_the_run_cancels_the_running_jobs()
    {
        var jobs = new Jobs();
        var queue = new TaskQueue();
        queue.Add(jobs.Job());
        queue.Add(jobs.Job());
        var run = queue.ToObservable().Subscribe();
        run.Dispose();
        // Neither job was completed, so only the cancellation can have brought the count down from
        // 2.
        Assert.Equal(0, jobs.Running);
        Assert.Equal(2, jobs.Disposed);
    }

    [Fact]
    public void A_routine_is_stepped_once_a_frame_with_its_arguments_and_progress()
    {
        var steps = new List<string>();
        IEnumerator Routine(string name, int times, IProgress<float>? progress)
        {
            for (int i = 1; i <= times; i++)
            {
                steps.Add(name + i);
                // Dividing by times + 1 keeps the routine's own reports below 1: two steps give
                // 1/3 and 2/3. The final 1 comes with the end of the job.
                progress?.Report(i / (float)(times + 1));
                yield return null;
            }
        }

        var queue = new TaskQueue();
        queue.AddRoutine(Routine, "a", 2);
        // A null routine adds no job, which is why Count is 1 at the end.
        queue.AddRoutine<string, int>(null, "ignored", 1);
        var progress = new DividableProgress();
        var ended = false;
        using var run = queue.ToObservable(progress).Subscribe(_ => ended = true);
        // The first step runs during Subscribe and the second in the next frame. One more frame is
        // needed to resume the routine past its last yield, and only then does it end.
        Assert.Equal(["a1"], steps);
        host.Step();
        Assert.Equal(["a1", "a2"], steps);
        Assert.False(ended);
        host.Step();
        Assert.True(ended);
        Assert.Equal(1f, progress.Value);
        Assert.Equal(1, queue.Count);
    }

    /// <summary>
    /// Each case spoils one argument: a count of 0, or a hint that is 1, negative or not a number.
    /// NaN makes ordered comparisons false, so a range check has to be written to catch it.
    /// </summary>
    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(4, 1f)]
    [InlineData(4, -0.1f)]
    [InlineData(4, float.NaN)]
    public void Fake_progress_refuses_hints_that_make_no_curve(int countHint, float progressHint)
    {
        // Nothing subscribes here, so the exception has to come from the call itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => Observable.Return(1).FakeProgressOnNext(new Recording(), countHint, progressHint));
        Assert.Throws<ArgumentOutOfRangeException>(() => Observable.Return(1).FakeProgress(new Recording(), Observable.Never<int>(), countHint, progressHint));
    }

    [Fact]
    public void A_run_with_no_job_slot_is_refused()
    {
        // The limit is checked on the call, before any subscription and even for an empty queue.
        Assert.Throws<ArgumentOutOfRangeException>(() => new TaskQueue().ToObservable(maxConcurrent: 0));
    }

    [Fact]
    public void FakeProgressOnNext_reaches_the_hint_after_countHint_values_and_one_at_completion()
    {
        var source = new Subject<int>();
        var sink = new Recording();
        var values = new List<int>();
        // Only the count is passed, so 0.8 is the default hint. The fourth value reaches it
        // without the progress ever falling, and the rest is left for completion.
        using var sub = source.FakeProgressOnNext(sink, 4).Subscribe(values.Add);
        for (int i = 0; i < 4; i++)
            source.OnNext(i);
        Assert.Equal(0.8f, sink.Values[^1], 6);
        Assert.True(sink.Values.SequenceEqual(sink.Values.Order()));
        source.OnCompleted();
        Assert.Equal(1f, sink.Values[^1]);
        Assert.Equal([0, 1, 2, 3], values);
    }

    [Fact]
    public void FakeProgressOnUpdate_ticks_once_a_frame_and_stops_when_the_source_ends()
    {
        var source = new Subject<Unit>();
        var sink = new Recording();
        using var sub = source.FakeProgressOnUpdate(sink, 10).Subscribe();
        // Ten frames make ten reports, the tenth at the hint. Completion adds the eleventh, and
        // the three frames after it add none.
        host.Step(10);
        Assert.Equal(10, sink.Values.Count);
        Assert.Equal(0.8f, sink.Values[^1], 6);
        source.OnCompleted();
        host.Step(3);
        Assert.Equal(11, sink.Values.Count);
        Assert.Equal(1f, sink.Values[^1]);
    }

    [Fact]
    public void Dividable_progress_adds_children_by_weight_and_gives_the_current_value_on_subscribe()
    {
        var parent = new DividableProgress();
        var seen = new List<float>();
        parent.Report(0.25f);
        using var sub = parent.Subscribe(seen.Add);
        // The value reported before subscribing is handed over at once, while reporting the same
        // value again is not passed on.
        Assert.Equal([0.25f], seen);
        parent.Report(0.25f);
        Assert.Single(seen);

        // The child gets the remaining 0.75, so its 0.5 gives 0.25 + 0.375 = 0.625. Falling back
        // to 0.2 gives 0.25 + 0.15 = 0.4: a child's report replaces its earlier share and does not
        // add to it.
        var rest = parent.DivideRest();
        rest.Report(0.5f);
        Assert.Equal(0.625f, parent.Value);
        rest.Report(0.2f);
        Assert.Equal(0.4f, parent.Value, 6);
        rest.Report(1f);
        Assert.Equal(1f, parent.Value);

        // Clamped when the sum goes beyond, and read back once it returns.
        parent.ReportDelta(0.5f);
        Assert.Equal(1f, parent.Value);
        // The sum behind the clamped value is 1.5, so this leaves 0.75; a sum cut to 1 would have
        // left 0.25.
        parent.ReportDelta(-0.75f);
        Assert.Equal(0.75f, parent.Value);

        parent.Dispose();
        // After the parent is disposed, a child's report no longer moves it.
        rest.Report(0f);
        Assert.Equal(0.75f, parent.Value);
    }

    [Fact]
    public void A_plain_sink_is_wrapped_from_its_zero_and_ReportOnCompleted_reports_one_only_on_completion()
    {
        var sink = new Recording();
        var wrapped = sink.ToDividableProgress()!;
        // A progress that can already be divided is returned as it is and null stays null, so an
        // optional sink can be passed straight through.
        Assert.Same(wrapped, wrapped.ToDividableProgress());
        Assert.Null(((IProgress<float>?)null).ToDividableProgress());
        wrapped.Divide(0.5f).Report(1f);
        // Wrapping writes a 0 to the sink first; the child then finishes its half, giving 0.5.
        Assert.Equal([0f, 0.5f], sink.Values);

        var failing = new Recording();
        // The empty error handler is needed, since Rx throws an error that has no handler.
        Observable.Throw<int>(new InvalidOperationException()).ReportOnCompleted(failing).Subscribe(_ => { }, _ => { });
        Assert.Empty(failing.Values);
        var ok = new Recording();
        Observable.Return(1).ReportOnCompleted(ok).Subscribe();
        Assert.Equal([1f], ok.Values);
    }
}
