using System.Collections;
using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;

namespace Quarry.Framework;

/// <summary>
/// Jobs with optional weights, run as one operation with bounded concurrency under one progress value. A
/// nested queue is held live: jobs added to it later are seen when the outer queue runs.
/// </summary>
public sealed class TaskQueue
{
    private readonly Queue<IEnumerable<TaskWeightPair>> queue = new();
    private readonly List<TaskQueue> nested = [];

    /// <summary>Enqueued sequences (a nested queue counts as one).</summary>
    public int Count => queue.Count;

    /// <summary>Every job, flattened and read lazily: the queue's sequences in order, each in order.</summary>
    public IEnumerable<TaskWeightPair> All
    {
        get
        {
            foreach (var sequence in queue)
            {
                foreach (var pair in sequence)
                    yield return pair;
            }
        }
    }

    public void Add(TaskFunc taskFunc, float? weight = null)
    {
        ArgumentNullException.ThrowIfNull(taskFunc);
        queue.Enqueue([new TaskWeightPair(taskFunc, weight)]);
    }

    public void Add(TaskWeightPair pair)
    {
        ArgumentNullException.ThrowIfNull(pair.Task, nameof(pair));
        queue.Enqueue([pair]);
    }

    /// <summary>A job that runs <paramref name="observable"/> (its values ignored) and reports 1 when it completes; none is ignored.</summary>
    public void AddObservable<T>(IObservable<T>? observable, float? weight = null)
    {
        if (observable is null)
            return;
        Add(progress => observable.IgnoreElements().Select(static _ => Unit.Default).Concat(Observable.Return(Unit.Default)).ReportOnCompleted(progress), weight);
    }

    /// <summary>A job that runs the routine <paramref name="routine"/> makes, stepped once per frame; none is ignored.</summary>
    public void AddRoutine(Func<IProgress<float>?, IEnumerator>? routine, float? weight = null)
    {
        if (routine is null)
            return;
        Add(progress => FrameRoutine.Run(() => routine(progress)).ReportOnCompleted(progress), weight);
    }

    public void AddRoutine<T1>(Func<T1, IProgress<float>?, IEnumerator>? routine, T1 arg1, float? weight = null)
    {
        if (routine is not null)
            AddRoutine(progress => routine(arg1, progress), weight);
    }

    public void AddRoutine<T1, T2>(Func<T1, T2, IProgress<float>?, IEnumerator>? routine, T1 arg1, T2 arg2, float? weight = null)
    {
        if (routine is not null)
            AddRoutine(progress => routine(arg1, arg2, progress), weight);
    }

    public void AddRoutine<T1, T2, T3>(Func<T1, T2, T3, IProgress<float>?, IEnumerator>? routine, T1 arg1, T2 arg2, T3 arg3, float? weight = null)
    {
        if (routine is not null)
            AddRoutine(progress => routine(arg1, arg2, arg3, progress), weight);
    }

    public void AddRoutine<T1, T2, T3, T4>(Func<T1, T2, T3, T4, IProgress<float>?, IEnumerator>? routine, T1 arg1, T2 arg2, T3 arg3, T4 arg4, float? weight = null)
    {
        if (routine is not null)
            AddRoutine(progress => routine(arg1, arg2, arg3, arg4, progress), weight);
    }

    /// <summary>
    /// Enqueues the other queue's jobs, live, each weight multiplied by <paramref name="weight"/> when given;
    /// none is ignored. A queue that would then contain itself is refused: running it would never end.
    /// </summary>
    public void AddTaskQueue(TaskQueue? taskQueue, float? weight = null)
    {
        if (taskQueue is null)
            return;
        if (taskQueue == this || taskQueue.Contains(this))
            throw new ArgumentException("A task queue cannot contain itself, directly or through nested queues.", nameof(taskQueue));
        nested.Add(taskQueue);
        queue.Enqueue(weight is { } factor
            ? taskQueue.All.Select(p => new TaskWeightPair(p.Task, p.GetWeightOrDefault() * factor))
            : taskQueue.All);
    }

    public void Clear()
    {
        queue.Clear();
        nested.Clear();
    }

    /// <summary>
    /// The whole queue as one operation yielding one empty value: at most <paramref name="maxConcurrent"/>
    /// jobs at once, started in order. The first error ends it and cancels the running jobs, unless
    /// <paramref name="catchIgnore"/> takes errors, which then count as the job's completion.
    /// </summary>
    public IObservable<Unit> ToObservable(IProgress<float>? progress = null, Action<Exception>? catchIgnore = null, int maxConcurrent = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConcurrent, 1);
        return Observable.Create<Unit>(observer => new Run(All.ToArray(), progress.ToDividableProgress(), catchIgnore, maxConcurrent, observer).Start());
    }

    private bool Contains(TaskQueue other)
    {
        foreach (var inner in nested)
        {
            if (inner == other || inner.Contains(other))
                return true;
        }

        return false;
    }

    /// <summary>One run of the queue; <see cref="All"/> was read once for it, so the total and the jobs agree.</summary>
    private sealed class Run(TaskWeightPair[] jobs, DividableProgress? progress, Action<Exception>? catchIgnore, int maxConcurrent, IObserver<Unit> observer)
    {
        private readonly IDisposable?[] running = new IDisposable?[jobs.Length];
        private double total;
        private int next;
        private int active;
        private int done;
        private bool ended;
        private bool pumping;
        private bool again;

        public IDisposable Start()
        {
            if (progress is not null)
            {
                foreach (var job in jobs)
                    total += job.GetWeightOrDefault();
            }

            Pump();
            return Disposable.Create(Cancel);
        }

        // Jobs that finish inside their subscription re-enter here; the loop picks their successors up.
        private void Pump()
        {
            if (pumping)
            {
                again = true;
                return;
            }

            pumping = true;
            try
            {
                do
                {
                    again = false;
                    while (!ended && active < maxConcurrent && next < jobs.Length)
                        StartJob(next++);
                }
                while (again && !ended);
            }
            finally
            {
                pumping = false;
            }

            if (!ended && done == jobs.Length)
            {
                ended = true;
                progress?.Report(1f);
                observer.OnNext(Unit.Default);
                observer.OnCompleted();
            }
        }

        private void StartJob(int i)
        {
            active++;
            var job = jobs[i];
            // A zero total would make every share infinite or NaN: the jobs then move nothing and the end reports 1.
            var sink = progress?.Divide(total > 0 ? job.GetWeightOrDefault() / total : 0.0);
            var slot = new SingleAssignmentDisposable();
            running[i] = slot;
            IObservable<Unit> operation;
            try
            {
                operation = job.Task(sink) ?? throw new InvalidOperationException("A task of the queue gave no operation.");
            }
            catch (Exception e)
            {
                JobFailed(i, e);
                return;
            }

            slot.Disposable = operation.Subscribe(static _ => { }, e => JobFailed(i, e), () => JobDone(i));
        }

        private void JobDone(int i)
        {
            if (ended || running[i] is not { } slot)
                return;
            running[i] = null;
            slot.Dispose();
            active--;
            done++;
            Pump();
        }

        private void JobFailed(int i, Exception error)
        {
            if (ended)
                return;
            if (catchIgnore is null)
            {
                Fail(error);
                return;
            }

            try
            {
                catchIgnore(error);
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }

            JobDone(i);
        }

        private void Fail(Exception error)
        {
            Cancel();
            observer.OnError(error);
        }

        private void Cancel()
        {
            ended = true;
            for (int i = 0; i < running.Length; i++)
            {
                running[i]?.Dispose();
                running[i] = null;
            }
        }
    }
}
