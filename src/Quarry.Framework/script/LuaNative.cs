/*
 * Declares the Lua C API functions and constants the framework calls, and adds helpers that move
 * strings and bytes between managed memory and the Lua stack. A typical call pushes a handler, a
 * function and its arguments, runs PCall, reads the results by stack index and then restores the
 * old height with lua_settop. The class keeps no mutable state: everything lives on the stack of
 * the handle passed in, so each caller must leave that stack balanced. Strings cross as UTF-8 with
 * an explicit length, except for field names and traceback messages, which go as zero-terminated
 * text.
 */
using System.Runtime.InteropServices;
using System.Security;

namespace Quarry.Framework;

/// <summary>
/// Direct entry points into the Lua 5.4 library that KeraLua ships, for the binding's hot paths.
/// </summary>
/// <remarks>
/// PERF: calls that neither allocate in Lua (so cannot run a finaliser that re-enters managed code)
/// nor raise errors skip the GC transition; everything else takes the ordinary, safe transition.
/// None of these may be the unprotected call or <c>lua_error</c>: see <see cref="LuaErrors"/>.
/// </remarks>
[SuppressUnmanagedCodeSecurity]
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Works out to -1001000, a pseudo-index below any real stack position. It must match the
    /// constant compiled into the native library, or registry reads and references would hit the
    /// wrong slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// LUA_TNONE means the index holds no value at all, whereas LUA_TNIL is a real nil stored
    /// there.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;
    public const int LUA_OK = 0, LUA_YIELD = 1;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3;

    /// <summary>
    /// Upvalues sit just below the registry index and count from 1, so UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// A zero result is ambiguous on its own; isnum tells a real 0 from a value that does not
    /// convert. Convertible values count too, so the float 3.0 gives 3.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(IntPtr L, int idx);
    /// <summary>
    /// Tests the stored representation, not the value: the float 3.0 gives 0 here although
    /// lua_tointegerx would convert it.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    /// <summary>
    /// Rotates the slots from idx to the top by n places towards the top; with idx -2 and n 1 it
    /// swaps the top two values.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>
    /// Growing the stack allocates, so this takes the ordinary transition. It returns 0 when the
    /// space cannot be had.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    /// <summary>
    /// errfunc is the stack index of the message handler, or 0 for none. The function and its
    /// arguments are popped whether the call succeeds or fails.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// The key must not be changed between steps.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern long lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int a, int b, int c);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_closethread(IntPtr L, IntPtr from);
    [DllImport(Lib)] public static extern void lua_toclose(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, void* ar);
    [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, byte* what, void* ar);
    [DllImport(Lib)] public static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    [DllImport(Lib)] public static extern void lua_upvaluejoin(IntPtr L, int f1, int n1, int f2, int n2);
    [DllImport(Lib)] public static extern int lua_iscfunction(IntPtr L, int idx);
    [DllImport(Lib)] private static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    /// <summary>The traceback of <paramref name="thread"/> after <paramref name="message"/>, built on <paramref name="L"/>'s stack.</summary>
    public static string Traceback(IntPtr L, IntPtr thread, string message)
    {
        // luaL_traceback reads a C string, so the zero byte is added by hand; a zero inside the
        // message would cut it short there.
        var bytes = System.Text.Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* m = bytes)
            luaL_traceback(L, thread, m, 0);
        // The text is copied into a managed string before the pop, because Lua may collect its own
        // string once it leaves the stack.
        var text = ToStringRaw(L, -1) ?? message;
        Pop(L, 1);
        return text;
    }

    /// <summary>Pushes a UTF-8 copy of <paramref name="s"/>; no managed allocation for short strings.</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        // The worst case is (length + 1) * 3 bytes, so up to 169 characters (510 bytes) use the
        // stack buffer and 170 (513) take the array below. Only the n bytes really written are
        // pushed.
        var max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to a null pointer, which Lua accepts with length 0 and pushes as an
        // empty string.
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> without invoking metamethods, or null if it is no string or number.</summary>
    public static string? ToStringRaw(IntPtr L, int idx)
    {
        // lua_tolstring turns a number into a string in its stack slot, so calling this on a key
        // during lua_next would upset the traversal.
        var t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
            return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        // Bytes that are not valid UTF-8 come out as replacement characters; binary data needs
        // ToBytes.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        // Stricter than ToStringRaw: a number gives null and its slot stays as it was.
        if (lua_type(L, idx) != LUA_TSTRING)
            return null;
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// With no continuation function, a coroutine cannot yield across this call. On failure a
    /// single error value is left in place of the results.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>
    /// Index -1 is the top, so dropping n values means a new top of -n - 1: Pop(L, 1) calls
    /// lua_settop(L, -2).
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [System.Runtime.InteropServices.DllImport("lua54")]
    private static extern int lua_getfield(IntPtr L, int idx, byte* k);

    [System.Runtime.InteropServices.DllImport("lua54")]
    private static extern void lua_setfield(IntPtr L, int idx, byte* k);

    /// <summary>
    /// Pushes the field's value and returns its type. It honours __index, unlike the raw getters,
    /// so script code may run.
    /// </summary>
    public static int lua_getfield(IntPtr L, int idx, string k)
    {
        var n = System.Text.Encoding.UTF8.GetByteCount(k);
        var buffer = stackalloc byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(k, new Span<byte>(buffer, n));
        // Lua reads the key up to the first zero byte; "name" takes 4 bytes plus this one.
        buffer[n] = 0;
        return lua_getfield(L, idx, buffer);
    }

    /// <summary>
    /// Pops the value on top of the stack and stores it under k, honouring __newindex. A relative
    /// idx is resolved while that value is still on the stack.
    /// </summary>
    public static void lua_setfield(IntPtr L, int idx, string k)
    {
        var n = System.Text.Encoding.UTF8.GetByteCount(k);
        var buffer = stackalloc byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(k, new Span<byte>(buffer, n));
        buffer[n] = 0;
        lua_setfield(L, idx, buffer);
    }

}
