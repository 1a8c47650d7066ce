using System.Runtime.CompilerServices;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>A script function held by the framework; calls go through a protected call with a traceback.</summary>
public sealed class LuaFunctionRef : LuaRef
{
    internal LuaFunctionRef(LuaState state, IntPtr L, int idx) : base(state, L, idx)
    {
    }

    /// <summary>Calls the function with <paramref name="args"/> and gives all its results; nothing when its state is gone.</summary>
    /// <exception cref="LuaScriptException">The function raised an error (message and traceback).</exception>
    public object?[] Call(params object?[] args)
    {
        if (!Begin(out var L, out var top))
            return [];
        try
        {
            foreach (var a in args)
                LuaConv.PushObject(L, State, a);
            return State.CallPrepared(L, top, args.Length);
        }
        finally
        {
            End(L, top);
        }
    }

    /// <summary>Calls with one argument and gives the first result; no allocation for numbers and booleans.</summary>
    /// <exception cref="LuaScriptException">The function raised an error (message and traceback).</exception>
    public TResult Call<T1, TResult>(T1 a)
    {
        if (LuaConv.IsPlain<T1>() && LuaConv.IsPlain<TResult>())
        {
            if (!Begin(out var pl, out var ptop))
                return default!;
            LuaConv.Push(pl, State, a);
            return FinishPlain<TResult>(pl, ptop, 1);
        }
        if (!Begin(out var L, out var top))
            return default!;
        try
        {
            LuaConv.Push(L, State, a);
            Invoke(L, top, 1, 1);
            return LuaConv.Read<TResult>(L, State, top + 2);
        }
        finally
        {
            End(L, top);
        }
    }

    /// <summary>Calls with two arguments and gives the first result; no allocation for numbers and booleans.</summary>
    /// <exception cref="LuaScriptException">The function raised an error (message and traceback).</exception>
    public TResult Call<T1, T2, TResult>(T1 a, T2 b)
    {
        if (LuaConv.IsPlain<T1>() && LuaConv.IsPlain<T2>() && LuaConv.IsPlain<TResult>())
        {
            if (!Begin(out var pl, out var ptop))
                return default!;
            LuaConv.Push(pl, State, a);
            LuaConv.Push(pl, State, b);
            return FinishPlain<TResult>(pl, ptop, 2);
        }
        if (!Begin(out var L, out var top))
            return default!;
        try
        {
            LuaConv.Push(L, State, a);
            LuaConv.Push(L, State, b);
            Invoke(L, top, 2, 1);
            return LuaConv.Read<TResult>(L, State, top + 2);
        }
        finally
        {
            End(L, top);
        }
    }

    // PERF: numbers and booleans go in and come out without throwing, so a call with only those needs no try
    // region; the JIT does not inline native calls inside one, and each would go through a stub.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private TResult FinishPlain<TResult>(IntPtr L, int top, int nargs)
    {
        if (LuaNative.PCall(L, nargs, 1, top + 1) != LUA_OK)
            ThrowFailed(L, top);
        if (!LuaConv.TryReadPlain(L, top + 2, out TResult result))
            return ReadChecked<TResult>(L, top);
        End(L, top);
        return result;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowFailed(IntPtr L, int top)
    {
        var message = ToStringRaw(L, -1) ?? "error object is not a string";
        End(L, top);
        throw new LuaScriptException(message) { FromLua = true };
    }

    // The result does not convert: the checked read gives the error in Lua's wording.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private TResult ReadChecked<TResult>(IntPtr L, int top)
    {
        try
        {
            return LuaConv.Read<TResult>(L, State, top + 2);
        }
        finally
        {
            End(L, top);
        }
    }

    /// <summary>
    /// Starts a call: pushes the traceback handler and the function. False (nothing pushed) when the
    /// state is gone, so the call is dropped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Begin(out IntPtr L, out int top)
    {
        var s = State;
        // PERF: one check of the state, the thread and the pending releases on the common path.
        if (Reference <= 0 || !s.TryEnterCallFast())
            return BeginChecked(out L, out top);
        L = s.MainHandle;
        top = lua_gettop(L);
        s.PushTraceback(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return true;
    }

    private bool BeginChecked(out IntPtr L, out int top)
    {
        if (!CheckUsable("function"))
        {
            L = IntPtr.Zero;
            top = 0;
            return false;
        }
        L = State.Handle;
        State.EnterCall();
        top = lua_gettop(L);
        State.PushTraceback(L);
        Push(L);
        return true;
    }

    /// <summary>Runs the call started by <see cref="Begin"/>; its results are left above <paramref name="top"/> + 1.</summary>
    /// <exception cref="LuaScriptException">The function raised an error; the stack is restored.</exception>
    public void Invoke(IntPtr L, int top, int nargs, int nresults)
    {
        if (LuaNative.PCall(L, nargs, nresults, top + 1) != LUA_OK)
        {
            var message = ToStringRaw(L, -1) ?? "error object is not a string";
            lua_settop(L, top);
            throw new LuaScriptException(message) { FromLua = true };
        }
    }

    /// <summary>Ends a call begun by <see cref="Begin"/> (always, in a finally), dropping its results.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void End(IntPtr L, int top)
    {
        if (!State.IsClosed)
            lua_settop(L, top);
        State.ExitCall();
    }
}
