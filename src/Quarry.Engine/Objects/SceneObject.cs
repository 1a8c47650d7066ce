using System.Reflection;

namespace Quarry.Engine;

/// <summary>An object in a scene: a transform, components, an active flag, a layer and a tag.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private Transform transform;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private Scene? scene;

    /// <summary>Creates a root object in the active scene, with the given components added in order.</summary>
    public SceneObject(string name = "SceneObject", params Type[] componentTypes)
        : this(name, null, componentTypes)
    {
    }

    internal SceneObject(string name, Scene? targetScene, Type[] componentTypes)
    {
        Name = name;
        var transformType = componentTypes.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        transform = (Transform)CreateComponent(transformType);
        transform.Attach(this);
        components.Add(transform);
        World.Current.RegisterObject(this);
        scene = targetScene ?? SceneManager.SceneForNewObjects();
        scene.AddRoot(this);
        activeInHierarchy = true;
        foreach (var type in componentTypes)
        {
            if (!typeof(Transform).IsAssignableFrom(type))
                AddComponent(type);
        }
    }

    public Transform Transform => transform;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene => transform.Parent is { } parent ? parent.SceneObject.Scene : scene!;

    internal Scene? RootScene
    {
        get => scene;
        set => scene = value;
    }

    internal IReadOnlyList<Component> Components => components;

    /// <summary>The component list itself, for the per-frame UI walks that read it once per object without an interface call per item.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>The first active object with this name (a "/"-separated path walks down from a root).</summary>
    public static SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/');
            var first = parts.Split('/')[0];
            var rest = parts[(first.Length)..].TrimStart('/');
            foreach (var root in SceneManager.AllRootObjects())
            {
                if (root.Name == first && root.ActiveInHierarchy)
                {
                    var found = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
                    if (found is { } t && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
                }
            }

            return null;
        }

        foreach (var obj in World.Current.LiveObjects())
        {
            if (obj.activeInHierarchy && obj.Name == name)
                return obj;
        }

        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in World.Current.LiveObjects())
        {
            if (obj.activeInHierarchy && obj.Tag == tag)
                return obj;
        }

        return null;
    }

    /// <summary>Sets the object's own active flag; behaviours below are enabled or disabled accordingly.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || !IsAlive)
            return;
        activeSelf = value;
        RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; Awake and OnEnable run at once when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"Cannot add {type.Name} to '{Name}': the object has been destroyed.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var component = CreateComponent(type);
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        component.OnHierarchyActiveChanged();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
                return t;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
                return c;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
                list.Add(t);
        }

        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of type T, allocating nothing.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
                results.Add(t);
        }
    }

    /// <summary>This object's or a descendant's first component of type T, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var found = transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>This object's or an ancestor's first component of type T.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
                return found;
        }

        return null;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
                list.Add(t);
        }

        for (int i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    internal void RefreshHierarchyActive()
    {
        var parent = transform.Parent;
        var now = activeSelf && (parent is null || parent.SceneObject.activeInHierarchy) && IsAlive;
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            // Copy: a callback may add or remove components.
            foreach (var c in components.ToArray())
            {
                if (c.IsAlive)
                    c.OnHierarchyActiveChanged();
            }
        }

        for (int i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).SceneObject.RefreshHierarchyActive();
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal override void DestroyNow()
    {
        if (!IsAlive)
            return;
        // Children first, so that a child's OnDestroy still sees a live parent.
        for (int i = transform.ChildCount - 1; i >= 0; i--)
            transform.GetChild(i).SceneObject.DestroyNow();
        foreach (var c in components.ToArray())
        {
            if (c is not Quarry.Engine.Transform && c.IsAlive)
                c.DestroyNow();
        }

        transform.DetachForDestroy();
        if (transform.Parent is null)
            scene?.RemoveRoot(this);
        World.Current.UnregisterObject(this);
        activeInHierarchy = false;
        transform.MarkTransformDestroyed();
        MarkDestroyed();
    }

    protected internal override EngineObject InstantiateCopy(Transform? parent, bool worldPositionStays) =>
        CopyTree(this, parent, worldPositionStays, out _);

    /// <summary>Copies a tree: objects first (inactive so Awake waits), then fields with references remapped.</summary>
    internal static SceneObject CopyTree(SceneObject source, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, Component> componentMap)
    {
        var objectMap = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pending = new List<(SceneObject copy, bool active)>();
        var root = CopyShallow(source, objectMap, pending);
        foreach (var (key, value) in objectMap)
        {
            if (key is Component src && value is Component dst)
                ObjectCopier.CopyFields(src, dst, objectMap);
        }

        if (parent is not null)
            root.Transform.SetParent(parent, worldPositionStays);
        else
            root.Transform.CopyPlacement(source.Transform);

        // Activate bottom-up state in one pass from the root so Awake/OnEnable run once the tree is complete.
        foreach (var (copy, active) in pending)
            copy.activeSelf = active;
        root.activeInHierarchy = false;
        root.RefreshHierarchyActiveFromScratch();
        componentMap = new Dictionary<EngineObject, Component>(ReferenceEqualityComparer.Instance);
        foreach (var (key, value) in objectMap)
        {
            if (value is Component component)
                componentMap[key] = component;
        }

        return root;
    }

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    /// <summary>Holds a new object inactive while a document or copy fills it, so Awake waits.</summary>
    internal void HoldInactiveForBuild()
    {
        activeSelf = false;
        activeInHierarchy = false;
    }

    /// <summary>Activates a freshly built tree in one pass, so Awake runs only once every object exists.</summary>
    internal void ActivateAfterBuild() => RefreshHierarchyActiveFromScratch();

    private void RefreshHierarchyActiveFromScratch()
    {
        // Children were created with activeInHierarchy true for bookkeeping; reset the subtree then refresh.
        ResetSubtreeInactive(this);
        RefreshHierarchyActive();
    }

    private static void ResetSubtreeInactive(SceneObject obj)
    {
        obj.activeInHierarchy = false;
        for (int i = 0; i < obj.transform.ChildCount; i++)
            ResetSubtreeInactive(obj.transform.GetChild(i).SceneObject);
    }

    private static SceneObject CopyShallow(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<(SceneObject, bool)> pending)
    {
        var copy = new SceneObject(source.Name, null, [source.transform.GetType()]) { Layer = source.Layer, Tag = source.Tag };
        // Hold the copy inactive while its components are added; real activation happens at the end.
        copy.activeSelf = false;
        copy.activeInHierarchy = false;
        pending.Add((copy, source.activeSelf));
        map[source] = copy;
        map[source.transform] = copy.transform;
        copy.transform.CopyLocalState(source.transform);
        foreach (var c in source.components)
        {
            if (c is Quarry.Engine.Transform || !c.IsAlive)
                continue;
            var cc = CreateComponent(c.GetType());
            cc.Attach(copy);
            copy.components.Add(cc);
            cc.OnAttached();
            if (c is Behaviour b && cc is Behaviour bc)
                bc.SetEnabledSilently(b.Enabled);
            map[c] = cc;
        }

        for (int i = 0; i < source.transform.ChildCount; i++)
        {
            var child = CopyShallow(source.transform.GetChild(i).SceneObject, map, pending);
            child.transform.SetParentRaw(copy.transform);
        }

        return copy;
    }

    private Component ReplaceTransform(Type type)
    {
        var replacement = (Transform)CreateComponent(type);
        replacement.Attach(this);
        replacement.TakeOver(transform);
        var index = components.IndexOf(transform);
        components[index] = replacement;
        transform.MarkTransformDestroyed();
        transform = replacement;
        replacement.OnAttached();
        return replacement;
    }

    private static Component CreateComponent(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}
