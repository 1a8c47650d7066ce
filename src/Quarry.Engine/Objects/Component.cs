namespace Quarry.Engine;

/// <summary>A part of a scene object. Created only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The scene object that carries this component.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? base.Name;
        set
        {
            if (owner is not null)
                owner.Name = value;
            else
                base.Name = value;
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    internal SceneObject? TryGetOwner() => owner;

    /// <summary>Called once right after the component is attached, before Awake; for engine components.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the owner's active-in-hierarchy state changes; behaviours enable or disable.</summary>
    internal virtual void OnHierarchyActiveChanged()
    {
    }

    internal override void DestroyNow()
    {
        if (!IsAlive)
            return;
        if (this is Transform && owner is { IsAlive: true })
            throw new InvalidOperationException("A Transform cannot be destroyed on its own; destroy its scene object.");
        TearDown();
        owner?.RemoveComponent(this);
        MarkDestroyed();
    }

    /// <summary>Engine-side teardown before the component is removed (behaviours run OnDisable/OnDestroy here).</summary>
    internal virtual void TearDown()
    {
    }

    protected internal override EngineObject InstantiateCopy(Transform? parent, bool worldPositionStays)
    {
        var copy = SceneObject.CopyTree(SceneObject, parent, worldPositionStays, out var map);
        _ = copy;
        return map[this];
    }
}
