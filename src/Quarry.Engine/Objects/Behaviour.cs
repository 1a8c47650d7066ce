using System.Collections;

namespace Quarry.Engine;

/// <summary>
/// A component with a lifecycle: Awake when first active, OnEnable/OnDisable as it becomes active or not,
/// Start before its first Update, Update/LateUpdate each frame, FixedUpdate each fixed step, OnDestroy.
/// Only the hooks a type overrides are called each frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private bool awoken;
    private bool destroying;

    internal bool IsRunning;
    internal bool Started;
    internal bool PendingStart;
    internal readonly BehaviourHooks Hooks;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;

    protected Behaviour()
    {
        Hooks = BehaviourHooks.For(GetType());
    }

    /// <summary>Enabled behaviours on active objects receive their per-frame calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (IsAlive && IsAttached)
                RefreshRunning();
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    private bool IsAttached => TryGetOwner() is not null;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool focus)
    {
    }

    protected virtual void OnApplicationPause(bool pause)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a coroutine owned by this behaviour; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Coroutine couldn't be started because '{Name}' is inactive or destroyed.");
        return World.Current.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
            World.Current.Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => World.Current.Coroutines.StopAll(this);

    internal void SetEnabledSilently(bool value) => enabled = value;

    internal override void OnHierarchyActiveChanged()
    {
        if (!SceneObject.ActiveInHierarchy)
            World.Current.Coroutines.StopAll(this);
        RefreshRunning();
    }

    private void RefreshRunning()
    {
        var owner = SceneObject;
        if (owner.ActiveInHierarchy && !awoken && !destroying)
        {
            awoken = true;
            World.Current.Invoke(this, static b => b.Awake());
            if (!IsAlive)
                return;
        }

        bool shouldRun = enabled && owner.ActiveInHierarchy && awoken && !destroying && IsAlive;
        if (shouldRun && !IsRunning)
        {
            IsRunning = true;
            World.Current.AddRunning(this);
            World.Current.Invoke(this, static b => b.OnEnable());
        }
        else if (!shouldRun && IsRunning)
        {
            IsRunning = false;
            World.Current.RemoveRunning(this);
            World.Current.Invoke(this, static b => b.OnDisable());
        }
    }

    internal override void TearDown()
    {
        destroying = true;
        World.Current.Coroutines.StopAll(this);
        if (IsRunning)
        {
            IsRunning = false;
            World.Current.RemoveRunning(this);
            World.Current.Invoke(this, static b => b.OnDisable());
        }

        // Only behaviours that were ever awake get OnDestroy, as with a never-activated object.
        if (awoken)
            World.Current.Invoke(this, static b => b.OnDestroy());
    }

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallFocus(bool focus) => OnApplicationFocus(focus);

    internal void CallPause(bool pause) => OnApplicationPause(pause);

    internal void CallQuit() => OnApplicationQuit();
}
