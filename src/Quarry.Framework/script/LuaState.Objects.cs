using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

// The managed objects that scripts hold: each is a small userdata with the index of a slot in
// `objects`; one userdata per object (kept in a weak cache) so that equality and identity hold.
public sealed unsafe partial class LuaState
{
    private object?[] objects = new object?[256];
    private int objectCount = 1; // slot 0 stays empty so a zeroed userdata never names an object
    private int[] freeSlots = new int[64];
    private int freeCount;
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> metatableRefs = [];
    private int ownMetatablesRef;

    // Script references finalised on any thread, released on the owner thread at the next safe point.
    private readonly object releasedLock = new();
    private List<int> releasedRefs = [];

    // One delegate per script function and delegate type while it lives, so that removing an event
    // handler given as the same function finds the one that was added.
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> delegateCache = [];
    private int delegatePruneAt = 256;

    internal T DelegateFor<T>(IntPtr L, int idx) where T : Delegate
    {
        var key = (lua_topointer(L, idx), typeof(T));
        if (delegateCache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var cached))
            return (T)cached;
        var made = LuaDelegates.Create<T>(new LuaFunctionRef(this, L, idx));
        if (delegateCache.Count >= delegatePruneAt)
        {
            foreach (var dead in delegateCache.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
                delegateCache.Remove(dead);
            delegatePruneAt = Math.Max(256, delegateCache.Count * 2);
        }
        delegateCache[key] = new WeakReference<Delegate>(made);
        return made;
    }

    private void InitObjects()
    {
        lua_createtable(main, 0, 0);
        lua_createtable(main, 0, 1);
        PushString(main, "k");
        lua_setfield(main, -2, "__mode");
        lua_setmetatable(main, -2);
        ownMetatablesRef = luaL_ref(main, LUA_REGISTRYINDEX);
    }

    private void ClearObjects()
    {
        Array.Clear(objects);
        slotOf.Clear();
        metatableRefs.Clear();
        delegateCache.Clear();
    }

    /// <summary>Number of managed objects the scripts currently hold.</summary>
    public int ObjectCount => slotOf.Count;

    /// <summary>The object a bound userdata names, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ObjectAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA)
            return null;
        var p = (int*)lua_touserdata(L, idx);
        var slot = *p;
        var table = objects;
        return (uint)slot < (uint)table.Length ? table[slot] : null;
    }

    /// <summary>True when the value at <paramref name="idx"/> is a userdata made by this binding.</summary>
    internal bool IsBoundUserdata(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0)
            return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, ownMetatablesRef);
        lua_rotate(L, -2, 1);
        lua_rawget(L, -2);
        var ours = lua_toboolean(L, -1) != 0;
        Pop(L, 2);
        return ours;
    }

    /// <summary>Pushes <paramref name="o"/> as a userdata with its type's metatable (the same userdata for the same object).</summary>
    internal void PushObject(IntPtr L, object o)
    {
        var isValue = o.GetType().IsValueType;
        if (!isValue && slotOf.TryGetValue(o, out var existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
            if (lua_rawgeti(L, -1, existing) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                Pop(L, 1);
                return;
            }
            // The old userdata is being collected and its finaliser has not run yet: make a new one.
            Pop(L, 2);
        }

        var slot = AllocSlot(o);
        var p = (int*)lua_newuserdatauv(L, sizeof(int), 0);
        *p = slot;
        PushMetatable(L, o.GetType());
        lua_setmetatable(L, -2);
        if (!isValue)
        {
            slotOf[o] = slot;
            lua_rawgeti(L, LUA_REGISTRYINDEX, objectCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            Pop(L, 1);
        }
    }

    private int AllocSlot(object o)
    {
        int slot;
        if (freeCount > 0)
            slot = freeSlots[--freeCount];
        else
        {
            if (objectCount == objects.Length)
                Array.Resize(ref objects, objects.Length * 2);
            slot = objectCount++;
        }
        objects[slot] = o;
        return slot;
    }

    private void FreeSlot(int slot)
    {
        if ((uint)slot >= (uint)objects.Length || slot == 0)
            return;
        var o = objects[slot];
        if (o == null)
            return;
        objects[slot] = null;
        if (slotOf.TryGetValue(o, out var current) && current == slot)
            slotOf.Remove(o);
        if (freeCount == freeSlots.Length)
            Array.Resize(ref freeSlots, freeSlots.Length * 2);
        freeSlots[freeCount++] = slot;
    }

    /// <summary>Pushes the instance metatable of <paramref name="type"/>, creating it on first use.</summary>
    internal void PushMetatable(IntPtr L, Type type)
    {
        if (!metatableRefs.TryGetValue(type, out var r))
        {
            r = LuaTypeRegistry.CreateMetatable(this, L, type);
            metatableRefs[type] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Marks the metatable on top of the stack as one of this binding's (for <see cref="IsBoundUserdata"/>) and adds __gc.</summary>
    internal void MarkOwnMetatable(IntPtr L)
    {
        lua_pushinteger(L, Id);
        lua_pushcclosure(L, &CollectObject, 1);
        lua_setfield(L, -2, "__gc");
        lua_rawgeti(L, LUA_REGISTRYINDEX, ownMetatablesRef);
        lua_pushvalue(L, -2);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectObject(IntPtr L)
    {
        try
        {
            var id = (int)lua_tointegerx(L, UpvalueIndex(1), null);
            var s = (uint)id < (uint)states.Length ? states[id] : null;
            if (s != null && lua_type(L, 1) == LUA_TUSERDATA)
                s.FreeSlot(*(int*)lua_touserdata(L, 1));
        }
        catch
        {
            // A finaliser must never let an exception reach native code.
        }
        return 0;
    }

    /// <summary>Queues a registry reference for release (any thread; done on the owner thread later).</summary>
    internal void QueueRelease(int reference)
    {
        if (closed)
            return;
        lock (releasedLock)
            releasedRefs.Add(reference);
    }

    private bool HasReleasedRefs => releasedRefs.Count != 0;

    /// <summary>Releases the queued registry references; owner thread only.</summary>
    internal void DrainReleasedRefs()
    {
        if (closed || releasedRefs.Count == 0 || !IsOwnerThread)
            return;
        List<int> taken;
        lock (releasedLock)
        {
            taken = releasedRefs;
            releasedRefs = [];
        }
        foreach (var r in taken)
            luaL_unref(main, LUA_REGISTRYINDEX, r);
    }
}
