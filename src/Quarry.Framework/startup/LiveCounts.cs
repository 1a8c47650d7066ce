using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Tweening;

namespace Quarry.Framework;

/// <summary>
/// What the running game holds, counted: a restart must leave the same behind each time. Threads are those
/// the framework starts, counted by name (connection handlers' and background tasks' workers); threads and
/// file descriptors are read from the process's own entries where the system has them, else -1.
/// </summary>
public readonly record struct LiveCounts(
    int Objects,
    int Components,
    int Scenes,
    int LuaStates,
    int Handlers,
    int Bundles,
    int Pooled,
    int Timers,
    int Tweens,
    int Threads,
    int FileDescriptors)
{
    /// <summary>Thread name beginnings of the framework's workers (the system keeps 15 characters of a name).</summary>
    private static readonly string[] WorkerNames = ["NetHandler2 ", "NetworkMgr", "AsyncTask "];

    /// <summary>
    /// True when nothing the counts depend on is under way: no engine work on other threads, no result waiting
    /// for the main thread, no connection being made, no background task running.
    /// </summary>
    public static bool IsSettled =>
        MainThread.WorkingCount == 0
        && MainThread.PendingCount == 0
        && !NetHandlerRegistry.AnyConnecting
        && EngineObject.FindObjectsOfType<AsyncTaskManager>(includeInactive: true).All(static m => m.RunningList.Count == 0);

    public static LiveCounts Read() => new(
        EngineDiagnostics.SceneObjectCount,
        EngineDiagnostics.ComponentCount,
        SceneManager.SceneCount,
        LuaState.LiveCount,
        NetHandlerRegistry.Count,
        AssetBundle.GetAllLoadedAssetBundles().Count(),
        PoolManager.PooledCount,
        EngineObject.FindObjectsOfType<KTimer>(includeInactive: true).Sum(static t => t.Count),
        TweenEngine.Default.Count,
        CountWorkerThreads(),
        CountFileDescriptors());

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"objects {Objects} components {Components} scenes {Scenes} lua {LuaStates} handlers {Handlers} bundles {Bundles} pooled {Pooled} timers {Timers} tweens {Tweens} threads {Threads} fds {FileDescriptors}");

    private static int CountWorkerThreads()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
            return -1;
        var count = 0;
        foreach (var task in Directory.EnumerateDirectories(tasks))
        {
            string name;
            try
            {
                name = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n');
            }
            catch (IOException)
            {
                // The thread ended while the list was read.
                continue;
            }

            foreach (var prefix in WorkerNames)
            {
                if (name.StartsWith(prefix, StringComparison.Ordinal))
                {
                    count++;
                    break;
                }
            }
        }

        return count;
    }

    private static int CountFileDescriptors()
    {
        const string fds = "/proc/self/fd";
        return Directory.Exists(fds) ? Directory.EnumerateFileSystemEntries(fds).Count() : -1;
    }
}
