using System.Collections.Concurrent;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Runs each <see cref="AsyncTask"/> on a thread of its own and, once a frame on the main thread,
/// delivers its progress, calls its per-frame callback and, when its worker has ended, its completion.
/// </summary>
public sealed partial class AsyncTaskManager : MonoNewSingleton<AsyncTaskManager>
{
    /// <summary>Group → most tasks of that group running at once; no entry means no limit.</summary>
    public readonly Dictionary<int, int> GroupSetting = [];

    /// <summary>Group → number of its tasks running now.</summary>
    public readonly Dictionary<int, int> ThreadGroup = [];

    /// <summary>Started works, in the order started.</summary>
    public readonly List<ThreadWork> RunningList = [];

    /// <summary>Works waiting for their group to fall under its limit, in the order queued.</summary>
    public readonly List<ThreadWork> WaitList = [];

    /// <summary>Task id → started work. Workers look works up here while the main thread adds and removes others.</summary>
    public readonly ConcurrentDictionary<int, ThreadWork> ThreadingDic = new();

    /// <summary>Makes a work for the task; starts it at once when its group is under its limit, else queues it.</summary>
    public void QueueTask(AsyncTask task, object?[] input)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.Do == null)
            throw new ArgumentException("AsyncTask " + task.Id + " has no Do step.", nameof(task));
        var work = new ThreadWork(task, input ?? []);
        if (CanExecute(task.Group))
            ExecuteTask(work);
        else
            WaitList.Add(work);
    }

    /// <summary>Whether a task of <paramref name="group"/> may start now.</summary>
    public bool CanExecute(int group)
    {
        if (!ThreadGroup.TryGetValue(group, out var running))
            ThreadGroup[group] = running = 0;
        var limit = GroupSetting.TryGetValue(group, out var l) ? l : int.MaxValue;
        return running < limit;
    }

    private void ExecuteTask(ThreadWork work)
    {
        var task = work.Task;
        work.Thread = new Thread(() => RunWorker(work))
        {
            IsBackground = true,
            Name = "AsyncTask " + task.Id,
        };
        ThreadGroup[task.Group] = ThreadGroup.GetValueOrDefault(task.Group) + 1;
        RunningList.Add(work);
        ThreadingDic[task.Id] = work;
        if (task.Pre != null)
        {
            try
            {
                task.Pre();
            }
            catch (Exception e)
            {
                Log.Error("AsyncTask " + task.Id + " Pre failed: " + e);
            }
        }

        work.Thread.Start();
    }

    private static void RunWorker(ThreadWork work)
    {
        try
        {
            work.Result = work.Task.Do!(work.RunningArgs, new Progress(work)) ?? [];
        }
        catch (Exception e)
        {
            // A throwing work step must finish its task, not end the process.
            Log.Error("AsyncTask " + work.Task.Id + " Do failed: " + e);
            work.Failure = e;
            work.Result = [e];
        }
        finally
        {
            work.MarkEnded();
        }
    }

    /// <summary>Appends a progress report to the running task with id <paramref name="taskId"/>.</summary>
    public void AddProgress(int taskId, object?[] args)
    {
        if (ThreadingDic.TryGetValue(taskId, out var work))
            work.Publish(args);
    }

    protected override void Update() => RunFramePass();

    /// <summary>The per-frame pass: progress, Tick and completion of every started work, then queued starts.</summary>
    public void RunFramePass()
    {
        // Index walk: a callback may queue new tasks, which are appended and served in this same pass.
        for (var i = 0; i < RunningList.Count;)
        {
            var work = RunningList[i];
            var task = work.Task;

            // Read the end flag before draining: every report the worker published before it ended is
            // then already in the list and delivered ahead of Post.
            var ended = work.HasEnded;
            var reports = work.TakeReports();
            if (reports != null && task.Go != null)
            {
                foreach (var report in reports)
                    Call(task, "Go", () => task.Go(report));
            }

            if (task.Tick != null)
                Call(task, "Tick", task.Tick);

            if (!ended)
            {
                i++;
                continue;
            }

            if (task.Post != null)
                Call(task, "Post", () => task.Post(work.Result));
            ThreadGroup[task.Group] = ThreadGroup.GetValueOrDefault(task.Group) - 1;
            RunningList.RemoveAt(i);
            ThreadingDic.TryRemove(task.Id, out _);
        }

        for (var i = 0; i < WaitList.Count;)
        {
            var work = WaitList[i];
            if (CanExecute(work.Task.Group))
            {
                WaitList.RemoveAt(i);
                ExecuteTask(work);
            }
            else
            {
                i++;
            }
        }
    }

    private static void Call(AsyncTask task, string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("AsyncTask " + task.Id + " " + step + " failed: " + e);
        }
    }
}
