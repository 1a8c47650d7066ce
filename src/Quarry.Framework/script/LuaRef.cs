using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// A script value (function or table) held by the framework. It keeps the value alive in its state's
/// registry until released, by <see cref="Dispose"/> or by the finaliser; once the state is gone (closed
/// or replaced by a restart) the reference is dead and using it does nothing but warn.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int reference;
    private bool warned;

    private protected LuaRef(LuaState state, IntPtr L, int idx)
    {
        State = state;
        lua_pushvalue(L, idx);
        reference = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }

    /// <summary>True while the value can still be used (its state is current and the reference not released).</summary>
    public bool IsAlive => reference > 0 && !State.IsRetired;

    /// <summary>The registry slot, 0 once released.</summary>
    private protected int Reference => reference;

    /// <summary>Pushes the value (the state must be alive).</summary>
    internal void Push(IntPtr L)
    {
        if (reference > 0 && !State.IsClosed)
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        else
            lua_pushnil(L);
    }

    /// <summary>
    /// Checks that the reference may be used now: false (with one warning) when its state is gone;
    /// an exception when called off the state's thread.
    /// </summary>
    private protected bool CheckUsable(string what)
    {
        if (reference <= 0 || State.IsRetired)
        {
            if (!warned)
            {
                warned = true;
                Quarry.Engine.Logging.Log.Warning($"Lua: dropped a call of a script {what} of a Lua state that is gone (closed or restarted)");
            }
            return false;
        }
        if (!State.IsOwnerThread)
            throw new InvalidOperationException($"A script {what} may only be called on the main thread.");
        State.DrainReleasedRefs();
        return true;
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    ~LuaRef() => Release();

    private void Release()
    {
        var r = Interlocked.Exchange(ref reference, 0);
        if (r > 0 && !State.IsClosed)
            State.QueueRelease(r);
    }
}
