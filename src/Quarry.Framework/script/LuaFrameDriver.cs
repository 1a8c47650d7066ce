using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// Raises the script events of one state each frame (per-frame, late per-frame, fixed-step). There is one
/// driver at a time: attaching again moves it, never doubles it.
/// </summary>
public sealed class LuaFrameDriver : Behaviour
{
    private static LuaFrameDriver? current;
    private LuaState? state;
    private LuaEvents? events;

    /// <summary>The state this driver raises the events of.</summary>
    public LuaState? State => state;

    /// <summary>Makes sure <paramref name="go"/> carries the one driver and points it at <paramref name="luaState"/>.</summary>
    internal static LuaFrameDriver Attach(SceneObject go, LuaState luaState)
    {
        if (EngineObject.Exists(current) && current!.SceneObject != go)
        {
            EngineObject.Destroy(current);
            current = null;
        }
        var driver = EngineObject.Exists(current) ? current! : go.GetComponent<LuaFrameDriver>() ?? go.AddComponent<LuaFrameDriver>();
        driver.state = luaState;
        driver.events = LuaEvents.Install(luaState);
        current = driver;
        return driver;
    }

    /// <summary>
    /// Stops raising the current state's events until its scripts attach again: a restart tears down the world
    /// the old game's listeners walk, and they must not run against half-destroyed objects meanwhile.
    /// </summary>
    internal static void Suspend()
    {
        if (!EngineObject.Exists(current))
            return;
        current!.state = null;
        current.events = null;
    }

    protected override void Update() => Raise(0, Time.DeltaTime);

    protected override void LateUpdate() => Raise(1, Time.DeltaTime);

    protected override void FixedUpdate() => Raise(2, Time.FixedDeltaTime);

    private void Raise(int which, double delta)
    {
        var s = state;
        if (s == null || events == null)
            return;
        // A restarted state gets its events only once its scripts call LaterStart again.
        if (s.IsRetired)
        {
            state = null;
            events = null;
            return;
        }
        events.Raise(s, which, delta);
    }

    protected override void OnDestroy()
    {
        if (current == this)
            current = null;
    }
}
