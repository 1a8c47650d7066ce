using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>A script table held by the framework.</summary>
public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaState state, IntPtr L, int idx) : base(state, L, idx)
    {
    }

    /// <summary>The raw field <paramref name="key"/>, or null (also when the state is gone).</summary>
    public object? this[string key]
    {
        get
        {
            if (!CheckUsable("table"))
                return null;
            var L = State.Handle;
            Push(L);
            PushString(L, key);
            lua_rawget(L, -2);
            var value = LuaConv.ToObject(L, State, -1);
            Pop(L, 2);
            return value;
        }
        set
        {
            if (!CheckUsable("table"))
                return;
            var L = State.Handle;
            Push(L);
            PushString(L, key);
            LuaConv.PushObject(L, State, value);
            lua_rawset(L, -3);
            Pop(L, 1);
        }
    }

    /// <summary>The raw element <paramref name="index"/> (1-based), or null.</summary>
    public object? this[long index]
    {
        get
        {
            if (!CheckUsable("table"))
                return null;
            var L = State.Handle;
            Push(L);
            lua_rawgeti(L, -1, index);
            var value = LuaConv.ToObject(L, State, -1);
            Pop(L, 2);
            return value;
        }
    }

    /// <summary>The raw length (the border of the sequence part).</summary>
    public long Length
    {
        get
        {
            if (!CheckUsable("table"))
                return 0;
            var L = State.Handle;
            Push(L);
            var n = lua_rawlen(L, -1);
            Pop(L, 1);
            return n;
        }
    }

    /// <summary>The sequence 1..Length converted to an array of <paramref name="elementType"/>.</summary>
    public Array ToArray(Type elementType)
    {
        var n = (int)Length;
        var result = Array.CreateInstance(elementType, n);
        if (n == 0)
            return result;
        var L = State.Handle;
        Push(L);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, -1, i + 1);
            result.SetValue(LuaConv.ToType(L, State, lua_gettop(L), elementType), i);
            Pop(L, 1);
        }
        Pop(L, 1);
        return result;
    }
}
