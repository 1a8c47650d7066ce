namespace Quarry.Framework;

public sealed partial class AsyncTaskManager
{
    /// <summary>One started or waiting task with its input, output and undelivered progress reports.</summary>
    public sealed class ThreadWork
    {
        private volatile bool ended;

        internal ThreadWork(AsyncTask task, object?[] runningArgs)
        {
            Task = task;
            RunningArgs = runningArgs;
        }

        /// <summary>The worker thread; none while the work waits.</summary>
        public Thread? Thread { get; internal set; }

        public AsyncTask Task { get; }

        public object?[] RunningArgs { get; }

        /// <summary>The output of the work step; empty until it returns. Read only after the worker has ended.</summary>
        public object?[] Result { get; internal set; } = [];

        /// <summary>The failure thrown by the work step, if it threw.</summary>
        public Exception? Failure { get; internal set; }

        /// <summary>Reports not yet delivered; guarded by the lock on <see cref="Task"/>.</summary>
        public List<object?[]> ProgressList { get; } = [];

        internal bool HasEnded => ended;

        internal void MarkEnded() => ended = true;

        internal void Publish(object?[] args)
        {
            lock (Task)
                ProgressList.Add(args);
        }

        internal object?[][]? TakeReports()
        {
            lock (Task)
            {
                if (ProgressList.Count == 0)
                    return null;
                var reports = ProgressList.ToArray();
                ProgressList.Clear();
                return reports;
            }
        }
    }

    /// <summary>Handed to a task's work step so that it can publish progress from the worker thread.</summary>
    public sealed class Progress
    {
        private readonly ThreadWork work;

        internal Progress(ThreadWork work) => this.work = work;

        public AsyncTask Task => work.Task;

        /// <summary>Queues a progress report for delivery on the main thread; callable from any thread.</summary>
        public void PublishProgress(params object?[] args) => work.Publish(args);
    }
}
