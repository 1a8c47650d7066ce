using Quarry.Engine.Logging;

namespace Quarry.Engine;

/// <summary>
/// Loads and unloads scenes. A scene comes from a builder registered in code or from the document
/// "Scenes/{name}.scene.json" under the packaged data directory.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> loaded = [];
    private static readonly List<PendingSceneOperation> operations = [];
    private static Scene? active;
    private static Scene? persistent;

    /// <summary>Raised after a scene has loaded and its objects are awake.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changes (previous, new).</summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Directory holding scene documents; defaults to "Scenes" under the packaged data directory.</summary>
    public static string? ScenesDirectory { get; set; }

    /// <summary>Scenes currently loaded, not counting the kept-objects scene.</summary>
    public static int SceneCount => loaded.Count;

    public static Scene GetSceneAt(int index) => loaded[index];

    public static Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public static Scene ActiveScene => active ?? EnsureDefaultScene();

    /// <summary>Registers a scene built by code (overrides a document of the same name).</summary>
    public static void RegisterScene(string name, Action<Scene> build) => builders[name] = build;

    /// <summary>True when a builder or document exists for the name.</summary>
    public static bool SceneExists(string name) => builders.ContainsKey(name) || File.Exists(DocumentPath(name));

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == persistent)
            return false;
        if (scene == active)
            return true;
        var previous = active;
        active = scene;
        RaiseActiveChanged(previous, scene);
        return true;
    }

    /// <summary>Loads a scene now. Single mode first unloads every loaded scene.</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = LoadNow(name, mode);
        return scene;
    }

    /// <summary>Loads a scene at the start of the next frame; yield the operation to wait for it.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!SceneExists(name))
            throw new SceneLoadException($"Scene '{name}' couldn't be loaded: no such scene (looked for a registered scene and '{DocumentPath(name)}').");
        var op = new PendingSceneOperation(() => LoadNow(name, mode));
        operations.Add(op);
        return op;
    }

    /// <summary>Unloads a loaded scene at the start of the next frame, destroying its objects.</summary>
    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name) ?? throw new ArgumentException($"Scene '{name}' is not loaded.", nameof(name));
        return UnloadSceneAsync(scene);
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new PendingSceneOperation(() =>
        {
            UnloadNow(scene);
            return scene;
        });
        operations.Add(op);
        return op;
    }

    /// <summary>Every root object of every loaded scene, kept objects last.</summary>
    internal static IEnumerable<SceneObject> AllRootObjects()
    {
        foreach (var s in loaded.ToArray())
        {
            foreach (var r in s.GetRootObjects())
                yield return r;
        }

        if (persistent is not null)
        {
            foreach (var r in persistent.GetRootObjects())
                yield return r;
        }
    }

    internal static Scene SceneForNewObjects() => ActiveScene;

    internal static void MoveToPersistent(SceneObject root)
    {
        persistent ??= new Scene("DontDestroyOnLoad", "") { IsLoaded = true };
        if (root.RootScene == persistent)
            return;
        root.RootScene?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    /// <summary>True when the object's root lives in the kept-objects scene.</summary>
    public static bool IsKeptAcrossLoads(SceneObject obj) => persistent is not null && obj.Transform.Root.SceneObject.RootScene == persistent;

    internal static void ProcessOperations()
    {
        if (operations.Count == 0)
            return;
        var batch = operations.ToArray();
        operations.Clear();
        foreach (var op in batch)
            op.Run();
    }

    internal static void Reset()
    {
        builders.Clear();
        loaded.Clear();
        operations.Clear();
        active = null;
        persistent = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
        ScenesDirectory = null;
    }

    private static string DocumentPath(string name) =>
        System.IO.Path.Combine(ScenesDirectory ?? System.IO.Path.Combine(Application.PackagedDataPath, "Scenes"), name + ".scene.json");

    private static Scene EnsureDefaultScene()
    {
        var scene = new Scene("Untitled", "") { IsLoaded = true };
        loaded.Add(scene);
        active = scene;
        return scene;
    }

    private static Scene LoadNow(string name, LoadSceneMode mode)
    {
        Action<Scene>? build = builders.GetValueOrDefault(name);
        string path = DocumentPath(name);
        SceneDocument? document = null;
        if (build is null)
        {
            if (!File.Exists(path))
                throw new SceneLoadException($"Scene '{name}' couldn't be loaded: no such scene (looked for a registered scene and '{path}').");
            document = SceneDocument.Parse(File.ReadAllText(path), path);
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray())
                UnloadNow(s);
        }

        var scene = new Scene(name, build is null ? path : "") { IsLoaded = true };
        loaded.Add(scene);
        var previousActive = active;
        if (mode == LoadSceneMode.Single || active is null)
            active = scene;
        if (build is not null)
            BuildWithScene(scene, build);
        else
            document!.Instantiate(scene);
        if (active == scene && previousActive != scene)
            RaiseActiveChanged(previousActive, scene);
        try
        {
            SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        return scene;
    }

    private static void BuildWithScene(Scene scene, Action<Scene> build)
    {
        // Objects created by the builder land in this scene even when it is not the active one.
        var saved = active;
        active = scene;
        try
        {
            build(scene);
        }
        finally
        {
            if (saved is not null && saved != scene && saved.IsLoaded)
                active = saved;
        }
    }

    private static void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded || scene == persistent)
            return;
        foreach (var root in scene.GetRootObjects())
        {
            if (root.IsAlive)
                root.DestroyNow();
        }

        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene)
        {
            active = loaded.Count > 0 ? loaded[0] : null;
            if (active is not null)
                RaiseActiveChanged(scene, active);
        }

        try
        {
            SceneUnloaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void RaiseActiveChanged(Scene? previous, Scene now)
    {
        try
        {
            ActiveSceneChanged?.Invoke(previous, now);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private sealed class PendingSceneOperation(Func<Scene> run) : AsyncOperation
    {
        public Scene? Scene { get; private set; }

        public void Run()
        {
            try
            {
                Scene = run();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            Finish();
        }
    }
}
