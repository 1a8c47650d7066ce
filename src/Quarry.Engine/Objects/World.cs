/*
 * Tracks scene objects and drives the parts of their life that must wait for a safe point in the
 * frame. AddRunning enters a behaviour in the lists its hooks ask for and queues its first Start,
 * which RunPendingStarts later delivers; RemoveRunning takes it out of those lists again.
 * ScheduleDestroy only records a request, and ProcessDestroys carries it out. Hook calls go
 * through Invoke, so an exception is logged and the remaining behaviours still get their turn.
 * Current throws until MakeCurrent has been given a world.
 */
using Quarry.Engine.Logging;

namespace Quarry.Engine;

/// <summary>
/// The live state of one running engine: every scene object, the behaviours receiving per-frame calls,
/// pending starts and destructions, and the coroutine scheduler. One world runs at a time; a host makes it.
/// </summary>
internal sealed class World
{
    private static World? current;

    /// <summary>
    /// Registration order, with null left where an object was removed, so that a removal does not
    /// shift the others until the list is compacted.
    /// </summary>
    private readonly List<SceneObject?> objects = [];
    private int objectHoles;
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<Behaviour> applicationListeners = [];
    private readonly List<(EngineObject obj, double at)> delayedDestroy = [];
    private readonly List<EngineObject> frameDestroy = [];

    internal readonly BehaviourList Updates = new(static b => b.UpdateSlot, static (b, s) => b.UpdateSlot = s);
    internal readonly BehaviourList LateUpdates = new(static b => b.LateUpdateSlot, static (b, s) => b.LateUpdateSlot = s);
    internal readonly BehaviourList FixedUpdates = new(static b => b.FixedUpdateSlot, static (b, s) => b.FixedUpdateSlot = s);

    internal World()
    {
        Coroutines = new CoroutineScheduler(this);
    }

    public static World Current => current ?? throw new InvalidOperationException("No engine host is running: create a GameHost (or a TestHost in tests) first.");

    internal static bool HasCurrent => current is not null;

    internal CoroutineScheduler Coroutines { get; }

    internal static void MakeCurrent(World? world) => current = world;

    internal void RegisterObject(SceneObject obj) => objects.Add(obj);

    internal void UnregisterObject(SceneObject obj)
    {
        var i = objects.LastIndexOf(obj);
        if (i < 0)
            return;
        objects[i] = null;
        // Compacts only when holes pass 64 and also fill over half the slots: with 200 slots the
        // 101st hole triggers it, with 100 slots the 65th. This spares most removals from shifting
        // the whole list.
        if (++objectHoles > 64 && objectHoles > objects.Count / 2)
        {
            objects.RemoveAll(o => o is null);
            objectHoles = 0;
        }
    }

    internal IEnumerable<SceneObject> LiveObjects()
    {
        // Indexing with Count read afresh lets objects registered during the walk be visited too,
        // where a list enumerator would throw.
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is { IsAlive: true } o)
                yield return o;
        }
    }

    internal T[] FindAll<T>(bool includeInactive) where T : EngineObject
    {
        var list = new List<T>();
        foreach (var obj in LiveObjects())
        {
            if (!includeInactive && !obj.ActiveInHierarchy)
                continue;
            if (obj is T asT)
                list.Add(asT);
            // Only the object's active state filters components; a disabled component on an active
            // object is still returned.
            foreach (var c in obj.Components)
            {
                if (c is T t && c.IsAlive)
                    list.Add(t);
            }
        }

        return [.. list];
    }

    internal T? FindFirst<T>(bool includeInactive) where T : EngineObject
    {
        foreach (var obj in LiveObjects())
        {
            if (!includeInactive && !obj.ActiveInHierarchy)
                continue;
            if (obj is T asT)
                return asT;
            foreach (var c in obj.Components)
            {
                if (c is T t && c.IsAlive)
                    return t;
            }
        }

        return null;
    }

    internal void AddRunning(Behaviour b)
    {
        var hooks = b.Hooks;
        if (hooks.Update)
            Updates.Add(b);
        if (hooks.LateUpdate)
            LateUpdates.Add(b);
        if (hooks.FixedUpdate)
            FixedUpdates.Add(b);
        if (hooks.Application)
            applicationListeners.Add(b);
        // The flag keeps a behaviour that is switched off and on before the next pass from being
        // queued twice; Started keeps a later re-enable from starting it again.
        if (!b.Started && !b.PendingStart)
        {
            b.PendingStart = true;
            pendingStart.Add(b);
        }
    }

    internal void RemoveRunning(Behaviour b)
    {
        Updates.Remove(b);
        LateUpdates.Remove(b);
        FixedUpdates.Remove(b);
        if (b.Hooks.Application)
            applicationListeners.Remove(b);
    }

    /// <summary>Runs Start on every behaviour that became active since the last call and has not started.</summary>
    internal void RunPendingStarts()
    {
        // Start may enable further behaviours; they join this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Cleared even when the entry is skipped below, so a behaviour stopped before its
            // Start can be queued again when it next runs.
            b.PendingStart = false;
            if (b.Started || !b.IsAlive || !b.IsRunning)
                continue;
            // Set before the call, so a Start that throws is not retried.
            b.Started = true;
            Invoke(b, static x => x.CallStart());
        }

        pendingStart.Clear();
    }

    internal void ForEachApplicationListener(Action<Behaviour> call)
    {
        // Iterates a copy because a listener may add or remove listeners; one stopped by an
        // earlier call is skipped, one added waits for the next round.
        foreach (var b in applicationListeners.ToArray())
        {
            if (b.IsRunning)
                Invoke(b, call);
        }
    }

    /// <summary>Calls a lifecycle hook, logging an exception instead of letting it stop the loop.</summary>
    internal void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            ReportException(e, b);
        }
    }

    internal void ReportException(Exception e, EngineObject? context) => Log.Exception(e, context?.Name);

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        // A delay counts in game time: 2.5 requested at 10.0 falls due in the first pass at 12.5
        // or later. Zero or less joins the next pass.
        if (delay > 0f)
            delayedDestroy.Add((obj, Time.GameTimeDouble + delay));
        else
            frameDestroy.Add(obj);
    }

    /// <summary>Performs the destructions requested during the frame (and delayed ones now due).</summary>
    internal void ProcessDestroys()
    {
        // Walks backwards so RemoveAt does not shift entries still to be checked; delayed objects
        // due together are therefore destroyed last-scheduled first.
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].at <= Time.GameTimeDouble)
            {
                frameDestroy.Add(delayedDestroy[i].obj);
                delayedDestroy.RemoveAt(i);
            }
        }

        // OnDestroy may request more destructions; they run in this same pass.
        for (int i = 0; i < frameDestroy.Count; i++)
        {
            var obj = frameDestroy[i];
            // An object may be queued twice or already be gone through an earlier destruction.
            if (!obj.IsAlive)
                continue;
            try
            {
                obj.DestroyNow();
            }
            catch (Exception e)
            {
                ReportException(e, obj);
            }
        }

        frameDestroy.Clear();
    }

    /// <summary>Destroys everything (host shutdown).</summary>
    internal void DestroyAll()
    {
        // Copied first, since unregistering can compact the list under a live walk. Only
        // parentless objects are destroyed directly, leaving children to their root's DestroyNow.
        foreach (var obj in LiveObjects().ToArray())
        {
            if (obj.IsAlive && obj.Transform.Parent is null)
                obj.DestroyNow();
        }
    }
}
