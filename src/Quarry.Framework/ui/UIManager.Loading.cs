using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>Window loading: templates through the load manager, live copies parented, layered and remembered by file name.</summary>
public partial class UIManager
{
    /// <summary>Loads of remembered windows still on their way, by file name: a second ask joins the first.</summary>
    private static readonly Dictionary<string, PendingLoad> loading = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads a window and hands its live copy to <paramref name="finishLoad"/> (nothing when the load failed).
    /// Without <paramref name="newInst"/> a live remembered copy is handed over at once, and a load of the
    /// same file still on its way is joined: one copy, the hooks once, every caller served in call order.
    /// </summary>
    public void LoadUI(string fileName, Action<SceneObject?>? finishLoad, bool newInst, bool bSceneUI)
    {
        TryCreateUIRoot();
        if (!newInst)
        {
            if (Remembered(fileName) is { } live)
            {
                finishLoad?.Invoke(live);
                return;
            }

            if (loading.TryGetValue(fileName, out var joined))
            {
                joined.Finishes.Add(finishLoad);
                return;
            }
        }

        var loaderId = startLoaderFunc is { } start ? start(fileName, 1.0f) : -1;
        var pending = new PendingLoad(fileName, newInst, bSceneUI);
        pending.Finishes.Add(finishLoad);
        if (!newInst)
            loading[fileName] = pending;
        RequestTemplate(fileName, template => CompleteLoad(pending, template, loaderId));
    }

    /// <summary>As <see cref="LoadUI"/>, synchronously and without the script hooks; a load on its way gets this same copy.</summary>
    public SceneObject? LoadUISync(string fileName, bool newInst, bool bSceneUI)
    {
        TryCreateUIRoot();
        if (!newInst && Remembered(fileName) is { } live)
            return live;
        if (LoadTemplateSync(fileName) is not { } template || Instantiate(template) is not SceneObject copy)
            return null;
        ExpandCommonObjects(copy);
        AddUI(copy.Transform, bSceneUI);
        Remember(fileName, copy, newInst);
        if (!newInst && loading.TryGetValue(fileName, out var pending))
            pending.Copy = copy;
        return copy;
    }

    /// <summary>
    /// Loads a part of a window as it is (not copied, parented or remembered), with the script hooks. A
    /// template stays a template; a live object has its shared sub-layouts expanded.
    /// </summary>
    public void LoadSubUI(string fileName, Action<EngineObject?>? finishLoad)
    {
        var loaderId = startLoaderFunc is { } start ? start(fileName, 1.0f) : -1;
        RequestTemplate(fileName, loaded =>
        {
            endLoaderFunc?.Invoke(fileName, loaderId);
            if (loaded is SceneObject live)
                ExpandCommonObjects(live);
            finishLoad?.Invoke(loaded);
        });
    }

    /// <summary>As <see cref="LoadSubUI"/>, synchronously and without the hooks.</summary>
    public EngineObject? LoadSubUISync(string fileName)
    {
        var loaded = LoadTemplateSync(fileName);
        if (loaded is SceneObject live)
            ExpandCommonObjects(live);
        return loaded;
    }

    /// <summary>Forgets the first remembered window that is <paramref name="ui"/>; the object itself stays.</summary>
    public static void remove(SceneObject? ui)
    {
        foreach (var (name, obj) in UIObjects)
        {
            if (ReferenceEquals(obj, ui))
            {
                UIObjects.Remove(name);
                return;
            }
        }
    }

    /// <summary>Forgets every remembered window.</summary>
    public static void clear() => UIObjects.Clear();

    /// <summary>Destroys now every child of the scene and UI canvases ("CanvasRoot" too, rebuilt on the next use).</summary>
    public static void clearAllUI()
    {
        foreach (var canvas in new[] { sceneCanvas, uiCanvas })
        {
            if (!EngineObject.Exists(canvas))
                continue;
            foreach (var child in canvas!.Transform.Children.ToArray())
                DestroyImmediate(child.SceneObject);
        }
    }

    /// <summary>Called after every asynchronous window load; windows keep the order they were added in.</summary>
    public static void PushUIToFront(SceneObject? uiRoot)
    {
    }

    /// <summary>
    /// Replaces every <see cref="UICommonObj"/> of the subtree (inactive ones too) by the children of a copy of
    /// its template, then removes the markers.
    /// </summary>
    internal static void ExpandCommonObjects(SceneObject root)
    {
        foreach (var common in root.GetComponentsInChildren<UICommonObj>(includeInactive: true))
        {
            if (!common.IsAlive || common.Obj is not { IsAlive: true } template || Instantiate(template) is not SceneObject copy)
                continue;
            var target = common.Transform;
            while (copy.Transform.ChildCount > 0)
                copy.Transform.GetChild(0).SetParent(target, false);
            DestroyImmediate(copy);
        }

        foreach (var common in root.GetComponentsInChildren<UICommonObj>(includeInactive: true))
            DestroyImmediate(common);
    }

    private static SceneObject? Remembered(string fileName) =>
        UIObjects.TryGetValue(fileName, out var obj) && obj.IsAlive ? obj : null;

    private static void Remember(string fileName, SceneObject copy, bool newInst)
    {
        if (UIObjects.TryGetValue(fileName, out var old) && !old.IsAlive)
            UIObjects.Remove(fileName);
        if (!newInst)
            UIObjects.TryAdd(fileName, copy);
    }

    private void CompleteLoad(PendingLoad pending, EngineObject? template, int loaderId)
    {
        if (loading.TryGetValue(pending.FileName, out var current) && current == pending)
            loading.Remove(pending.FileName);
        // A synchronous load while this one was on its way already made, placed and remembered the copy.
        var copy = pending.Copy is { IsAlive: true } made ? made : null;
        var fresh = false;
        if (copy is null && template is not null && Instantiate(template) is SceneObject instance)
        {
            copy = instance;
            fresh = true;
        }

        endLoaderFunc?.Invoke(pending.FileName, loaderId);
        if (fresh && copy!.IsAlive)
        {
            ExpandCommonObjects(copy);
            AddUI(copy.Transform, pending.SceneUI);
            Remember(pending.FileName, copy, pending.NewInst);
            PushUIToFront(copy);
        }

        var result = copy is { IsAlive: true } ? copy : null;
        foreach (var finish in pending.Finishes)
        {
            try
            {
                finish?.Invoke(result);
            }
            catch (Exception e)
            {
                // Every joined caller gets the window, whatever an earlier one did with it.
                Log.Exception(e);
            }
        }
    }

    /// <summary>The template of a window, delivered through the frame loop; none when it cannot be loaded.</summary>
    private static void RequestTemplate(string fileName, Action<EngineObject?> done)
    {
        var loader = LoadManager.Instance;
        if (loader is null)
        {
            MainThread.Post(() => done(null));
            return;
        }

        var bundle = fileName;
        string? asset = null;
        loader.fixBundleAndAsset(ref bundle, ref asset);
        var finished = false;
        void Finish(EngineObject? template)
        {
            if (finished)
                return;
            finished = true;
            done(template);
        }

        AssetLoader.Load<PrefabAsset>(bundle, asset).Subscribe(t => Finish(t), _ => Finish(null), () => Finish(null));
    }

    private static EngineObject? LoadTemplateSync(string fileName)
    {
        try
        {
            return LoadManager.Instance?.LoadSync<PrefabAsset>(fileName);
        }
        catch (Exception e) when (e is AssetNotFoundException or InvalidOperationException or IOException)
        {
            // A failed load gives nothing; the caller sees it in the result.
            return null;
        }
    }

    /// <summary>One load of a remembered window and everyone waiting for it.</summary>
    private sealed class PendingLoad(string fileName, bool newInst, bool sceneUI)
    {
        public string FileName { get; } = fileName;

        public bool NewInst { get; } = newInst;

        public bool SceneUI { get; } = sceneUI;

        public List<Action<SceneObject?>?> Finishes { get; } = [];

        public SceneObject? Copy { get; set; }
    }
}
