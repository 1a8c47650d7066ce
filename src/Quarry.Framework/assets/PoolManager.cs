using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Recycles scene objects made from loaded templates: one pool per asset path or template, every pooled
/// object under the kept-across-loads root "PoolRoot", and the pools of paths cleared on every scene load.
/// All state is process-wide; the component only makes the root and clears on scene loads.
/// </summary>
[LuaExport]
public sealed class PoolManager : MonoSingleton<PoolManager>
{
    public const string RootName = "PoolRoot";

    /// <summary>Pool per asset path.</summary>
    public static readonly Dictionary<string, SceneObjectPool<SceneObject>> objResPool = new(StringComparer.Ordinal);

    /// <summary>Pool per instance id: of each template used with <see cref="SpawnTemplate"/> and of each copy handed out.</summary>
    public static readonly Dictionary<int, SceneObjectPool<SceneObject>> idMap = [];

    /// <summary>Copies handed out and not freed.</summary>
    public static readonly LinkedList<SceneObject> activeList = new();

    private static readonly HashSet<SceneObjectPool<SceneObject>> templatePools = [];
    private static SceneObject? root;
    // Loads asked for before a restart deliver into a game that is gone: they are dropped.
    private static int generation;

    /// <summary>The root every pooled object hangs under; made again when it has been destroyed.</summary>
    public static SceneObject? objRoot
    {
        get => EngineObject.Exists(root) ? root : null;
        set => root = value;
    }

    /// <summary>Pooled objects alive now: handed out and idle.</summary>
    public static int PooledCount
    {
        get
        {
            var count = 0;
            foreach (var copy in activeList)
                count += copy.IsAlive ? 1 : 0;
            foreach (var pool in AllPools())
            {
                foreach (var copy in pool.Idle)
                    count += copy.IsAlive ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>A copy of the asset at <paramref name="fileName"/> at the origin; <paramref name="cb"/> gets it.</summary>
    public static void Spawn(string fileName, Action<SceneObject>? cb) => Spawn(fileName, Vector3.Zero, Quaternion.Identity, cb);

    /// <summary>A copy of the asset at <paramref name="fileName"/>, placed; loaded once, then taken from its pool.</summary>
    public static void Spawn(string fileName, Vector3 pos, Quaternion rot, Action<SceneObject>? cb)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (objResPool.TryGetValue(fileName, out var pool))
        {
            Deliver(pool, pos, rot, cb);
            return;
        }

        var loader = LoadManager.Instance;
        if (loader is null)
        {
            Log.Error("PoolManager: there is no LoadManager to load " + fileName);
            return;
        }

        var asked = generation;
        loader.LoadAsync(fileName, asset =>
        {
            if (asked != generation)
                return;
            var loaded = new SceneObjectPool<SceneObject>(asset is Quarry.Engine.SceneObject or PrefabAsset ? asset : null);
            // A later load of the same path replaces the pool an earlier one stored; copies keep their own pool.
            objResPool[fileName] = loaded;
            Deliver(loaded, pos, rot, cb);
        });
    }

    /// <summary>A copy of <paramref name="template"/> from its pool; with <paramref name="identity"/> at the origin with no rotation.</summary>
    public static SceneObject? SpawnTemplate(SceneObject template, bool identity = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!idMap.TryGetValue(template.InstanceId, out var pool))
        {
            pool = new SceneObjectPool<SceneObject>(template);
            idMap[template.InstanceId] = pool;
            templatePools.Add(pool);
        }

        var copy = HandOut(pool);
        if (copy is not null && identity)
            SceneObjectPool<SceneObject>.SetPosAndRot(copy, Vector3.Zero, Quaternion.Identity);
        return copy;
    }

    /// <summary>Takes a copy back into its pool (deactivated, under the root); an object no pool handed out is destroyed.</summary>
    public static void Free(SceneObject? obj)
    {
        if (obj is null)
            return;
        activeList.Remove(obj);
        if (!obj.IsAlive)
        {
            // Destroyed already (by a scene load's clear, or with its root): only forget it.
            idMap.Remove(obj.InstanceId);
            return;
        }

        obj.SetActive(false);
        obj.Transform.SetParent(EnsureRoot().Transform, false);
        if (idMap.TryGetValue(obj.InstanceId, out var pool))
            pool.Return(obj);
        else
            EngineObject.Destroy(obj);
    }

    /// <summary>
    /// Destroys every copy made from a path, idle or handed out, and every handed-out copy of a template;
    /// pools of templates keep their idle copies.
    /// </summary>
    public static void Clear()
    {
        foreach (var pool in objResPool.Values)
            pool.Destroy();
        objResPool.Clear();
        foreach (var copy in activeList)
            EngineObject.Destroy(copy);
        activeList.Clear();

        // Keep the templates of live template pools and their idle copies; every other id is of a destroyed copy.
        var keep = new HashSet<int>();
        templatePools.RemoveWhere(static p => !EngineObject.Exists(p.templateObject) && p.Empty);
        foreach (var pool in templatePools)
        {
            if (EngineObject.Exists(pool.templateObject))
                keep.Add(pool.InstanceID);
            if (!pool.Empty)
            {
                foreach (var copy in pool.Idle)
                    keep.Add(copy.InstanceId);
            }
        }

        foreach (var id in idMap.Keys.ToArray())
        {
            if (!keep.Contains(id))
                idMap.Remove(id);
        }
    }

    /// <summary>Forgets every pool and copy: the game that made them is gone (a restart has destroyed the root).</summary>
    internal static void ReleaseAll()
    {
        generation++;
        foreach (var pool in AllPools().ToArray())
            pool.Destroy();
        foreach (var copy in activeList)
            EngineObject.Destroy(copy);
        objResPool.Clear();
        idMap.Clear();
        templatePools.Clear();
        activeList.Clear();
        EngineObject.Destroy(objRoot);
        root = null;
    }

    protected override void Awake()
    {
        EnsureRoot();
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Clear();

    private static SceneObject EnsureRoot()
    {
        if (objRoot is { } existing)
            return existing;
        var made = new SceneObject(RootName);
        DontDestroyOnLoad(made);
        root = made;
        return made;
    }

    private static void Deliver(SceneObjectPool<SceneObject> pool, Vector3 pos, Quaternion rot, Action<SceneObject>? cb)
    {
        var copy = HandOut(pool);
        if (copy is null)
            return;
        SceneObjectPool<SceneObject>.SetPosAndRot(copy, pos, rot);
        cb?.Invoke(copy);
    }

    private static SceneObject? HandOut(SceneObjectPool<SceneObject> pool)
    {
        var copy = pool.Request();
        if (copy is null)
        {
            Log.Error("require obj faild..");
            return null;
        }

        copy.Transform.SetParent(EnsureRoot().Transform, false);
        idMap[copy.InstanceId] = pool;
        activeList.AddLast(copy);
        copy.SetActive(true);
        return copy;
    }

    private static IEnumerable<SceneObjectPool<SceneObject>> AllPools() => objResPool.Values.Concat(idMap.Values).Distinct();
}
