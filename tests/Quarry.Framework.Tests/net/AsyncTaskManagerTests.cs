/*
 * Checks how AsyncTaskManager runs a task's Do on a worker thread and serves its Go, Tick and Post
 * from the main thread while the host steps. Waiting for the workers and then stepping once pins
 * down what a single pass delivers; host.Until keeps stepping until a condition holds. Gates hold
 * workers back where a test needs a certain interleaving. The manager is reached through a static
 * Instance, so a test that changes its settings also undoes the change.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.net;

public sealed class AsyncTaskManagerTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// A plain list without a lock: only callbacks served on the main thread add to it, never Do.
    /// </summary>
    private readonly List<string> events = [];

    public void Dispose() => host.Dispose();

    [Fact]
    public void Task_ending_at_once_gets_Tick_then_Post_in_one_pass_on_the_main_thread()
    {
        var postOnMain = false;
        var task = new AsyncTask
        {
            Do = (input, _) => [(int)input[0]! * 2],
            Tick = () => events.Add("tick"),
            Post = result =>
            {
                postOnMain = MainThread.IsMainThread;
                events.Add("post " + result[0]);
            },
        };
        task.Execute(21);
        // Even if the worker has already ended, nothing is called back before the host steps.
        Assert.Empty(events);

        // With the worker finished first, one step has to deliver both Tick and Post; without this
        // wait the number of passes would depend on timing.
        Frames.WaitForWorkers();
        host.Step();

        Assert.Equal(["tick", "post 42"], events);
        Assert.True(postOnMain);
        Assert.Empty(AsyncTaskManager.Instance.RunningList);
        Assert.False(AsyncTaskManager.Instance.ThreadingDic.ContainsKey(task.Id));
        // Further steps must add nothing, which shows that the task has really left the manager.
        host.Step(3);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Progress_published_before_the_end_arrives_in_order_before_Post()
    {
        new AsyncTask
        {
            Do = (_, progress) =>
            {
                for (var i = 0; i < 5; i++)
                    progress.PublishProgress(i);
                return ["done"];
            },
            Go = report => events.Add("go " + report[0]),
            Post = result => events.Add("post " + result[0]),
        }.Execute();

        Frames.WaitForWorkers();
        host.Step();

        Assert.Equal(["go 0", "go 1", "go 2", "go 3", "go 4", "post done"], events);
    }

    [Fact]
    public void Report_published_while_the_pass_runs_and_the_worker_ends_is_still_delivered_before_Post()
    {
        using var gate = new ManualResetEventSlim();
        // Tick needs the worker's thread, which exists only after Execute. The variable is filled
        // in before the first step, and so before Tick can run.
        AsyncTaskManager.ThreadWork? work = null;
        var task = new AsyncTask
        {
            Do = (_, progress) =>
            {
                // The wait is bounded so that a failing test ends instead of hanging; this holds
                // for the other gates as well.
                gate.Wait(TimeSpan.FromSeconds(10));
                progress.PublishProgress("last");
                return ["done"];
            },
            Go = report => events.Add("go " + report[0]),

            // Tick runs between the pass's delivery of reports and its test of the worker's end: let the
            // worker publish and finish exactly in that window.
            Tick = () =>
            {
                // Tick can run again in later passes, but the window must be forced only once.
                if (gate.IsSet)
                    return;
                gate.Set();
                Assert.True(work!.Thread!.Join(TimeSpan.FromSeconds(10)), "worker did not end");
            },
            Post = result => events.Add("post " + result[0]),
        };
        task.Execute();
        work = AsyncTaskManager.Instance.ThreadingDic[task.Id];

        host.Until(() => events.Contains("post done"), "the task's Post");

        Assert.Equal(["go last", "post done"], events);
    }

    [Fact]
    public void Tasks_ending_in_one_frame_are_posted_in_start_order()
    {
        // t0 and t2 wait at the gate while t1 and t3 can end at once, so the order of finishing
        // tends to differ from the order of starting. Post must still follow the start order.
        using var gate = new ManualResetEventSlim();
        for (var i = 0; i < 4; i++)
        {
            // Copied per turn because the lambdas would otherwise share the loop variable i, which
            // is 4 by the time Post runs.
            var name = "t" + i;
            var waits = i % 2 == 0;
            new AsyncTask
            {
                Do = (_, _) =>
                {
                    if (waits)
                        gate.Wait(TimeSpan.FromSeconds(10));
                    return [];
                },
                Post = _ => events.Add(name),
            }.Execute();
        }

        gate.Set();
        Frames.WaitForWorkers();
        host.Step();

        Assert.Equal(["t0", "t1", "t2", "t3"], events);
    }

    [Fact]
    public void Throwing_callbacks_and_work_are_logged_and_every_task_is_still_served()
    {
        // Throws in Go, Tick and Post alike. All three messages are expected in the log, so a
        // throw in one callback must not stop the next one of the same task.
        new AsyncTask
        {
            Do = (_, progress) =>
            {
                progress.PublishProgress(1);
                return [];
            },
            Go = _ => throw new InvalidOperationException("go boom"),
            Tick = () => throw new InvalidOperationException("tick boom"),
            Post = _ => throw new InvalidOperationException("post boom"),
        }.Execute();
        object?[]? failed = null;
        // When Do throws, Post still runs and receives the exception as its single result, so a
        // real Post has to check for one.
        new AsyncTask
        {
            Do = (_, _) => throw new InvalidDataException("do boom"),
            Post = result => failed = result,
        }.Execute();
        new AsyncTask { Do = (_, _) => ["ok"], Post = r => events.Add((string)r[0]!) }.Execute();

        Frames.WaitForWorkers();
        host.Step();

        Assert.Equal(["ok"], events);
        Assert.IsType<InvalidDataException>(Assert.Single(failed!));
        Assert.Empty(AsyncTaskManager.Instance.RunningList);
        var errors = host.Logs.Messages.Where(m => m.Level == LogLevel.Error).Select(m => m.Text).ToList();
        foreach (var boom in new[] { "go boom", "tick boom", "post boom", "do boom" })
            Assert.Contains(errors, e => e.Contains(boom, StringComparison.Ordinal));
    }

    [Fact]
    public void A_group_limit_holds_later_tasks_until_a_running_one_is_done()
    {
        var manager = AsyncTaskManager.Instance;
        // Group 7 may run one task at a time; group 8 has no entry and is not limited.
        manager.GroupSetting[7] = 1;
        using var gate = new ManualResetEventSlim();
        var preCalls = 0;
        new AsyncTask(7) { Do = (_, _) => { gate.Wait(TimeSpan.FromSeconds(10)); return []; }, Post = _ => events.Add("first") }.Execute();
        // Pre counts its calls and returns true, so the task is allowed to start.
        new AsyncTask(7) { Pre = () => ++preCalls > 0, Do = (_, _) => [], Post = _ => events.Add("second") }.Execute();
        new AsyncTask(8) { Do = (_, _) => [], Post = _ => events.Add("other group") }.Execute();

        Assert.Single(manager.WaitList);
        // Pre is not called while the task is queued, only once when its turn comes, as the count
        // of 1 at the end shows.
        Assert.Equal(0, preCalls);
        host.Until(() => events.Contains("other group"), "the task of the unlimited group");
        Assert.Single(manager.WaitList);

        gate.Set();
        host.Until(() => events.Contains("second"), "the queued task");
        Assert.Equal(["other group", "first", "second"], events);
        Assert.Equal(1, preCalls);
        Assert.Equal(0, manager.ThreadGroup[7]);
        // Takes back the limit so that it does not stay on the manager for later tasks of group 7.
        manager.GroupSetting.Remove(7);
    }

    /// <summary>
    /// 40 tasks publish 200 reports each, 8000 in all. Stepping after every Execute makes the main
    /// thread deliver, add and remove while earlier workers are still publishing.
    /// </summary>
    [Fact]
    public void Workers_publishing_while_the_main_thread_adds_and_removes_tasks_lose_nothing()
    {
        const int tasks = 40;
        const int reports = 200;
        var received = new int[tasks];
        var posted = 0;
        for (var t = 0; t < tasks; t++)
        {
            var index = t;
            new AsyncTask
            {
                Do = (_, progress) =>
                {
                    for (var i = 0; i < reports; i++)
                        progress.PublishProgress(i);
                    return [];
                },
                Go = report =>
                {
                    // Each report must equal the number received so far, which checks order as
                    // well as loss. An exception in Go is only logged, but it skips the increment,
                    // so a failure here surfaces as a count below 200 at the end.
                    Assert.Equal(received[index], (int)report[0]!);
                    received[index]++;
                },
                Post = _ => posted++,
            }.Execute();
            host.Step();
        }

        host.Until(() => posted == tasks, "every task's Post");
        Assert.All(received, count => Assert.Equal(reports, count));
    }
}
