namespace Quarry.Engine;

/// <summary>
/// Base of every engine object. Liveness is explicit: a destroyed object stays a valid reference whose
/// <see cref="IsAlive"/> is false; test it with <see cref="Exists"/>, never with <c>== null</c>.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;
    private string name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique per process.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>False once the engine has destroyed the object.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True when <paramref name="obj"/> is a live engine object ("exists"); false for null or destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!Exists(obj))
            return;
        World.Current.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj))
            return;
        obj!.DestroyNow();
    }

    /// <summary>Keeps the object's root scene object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var sceneObject = obj switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (sceneObject is null || !sceneObject.IsAlive)
            return;
        SceneManager.MoveToPersistent(sceneObject.Transform.Root.SceneObject);
    }

    /// <summary>Copies a live scene object tree, component or template; returns the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
            throw new ArgumentException($"Cannot instantiate '{original.Name}': it has been destroyed.", nameof(original));
        return (T)original.InstantiateCopy(parent, worldPositionStays);
    }

    /// <summary>As <see cref="Instantiate{T}"/> for callers that do not name the type (scripts): a template gives its new scene object.</summary>
    public static EngineObject Instantiate(EngineObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiate<EngineObject>(original, parent, worldPositionStays);

    /// <summary>Every live component or scene object of type T, in the engine's order (creation order).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : EngineObject => World.Current.FindAll<T>(includeInactive);

    /// <summary>The first live object of type T whose scene object is active (or any, with includeInactive).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : EngineObject => World.Current.FindFirst<T>(includeInactive);

    /// <summary>Makes the copy for <see cref="Instantiate{T}"/>.</summary>
    protected internal virtual EngineObject InstantiateCopy(Transform? parent, bool worldPositionStays) =>
        throw new NotSupportedException($"{GetType().Name} cannot be instantiated.");

    /// <summary>Runs the destruction; subclasses tear down what they own, then call the base.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    private protected void MarkDestroyed() => IsAlive = false;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
