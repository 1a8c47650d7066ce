using System.Runtime.CompilerServices;
using KeraLua;
using Quarry.Engine.Logging;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// One Lua state with the framework's binding: bound types, the managed objects the scripts hold,
/// protected calls that turn script errors into <see cref="LuaScriptException"/>, and a release that
/// waits until the outermost call into Lua has returned.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The <c>INDEX_ERROR</c> flag: reading a member a bound object lacks raises a script error.</summary>
    public const int INDEX_ERROR = 1;

    private static readonly object statesLock = new();
    private static LuaState?[] states = new LuaState?[8];
    private static int nextId = 1;

    private readonly Lua lua;
    private readonly IntPtr main;
    private readonly int ownerThread;
    private int depth;
    private bool closeRequested;
    private bool closed;

    // The registry references of the tables the binding keeps per state.
    private readonly int tracebackRef;
    private readonly int errorTextRef;
    private readonly int objectCacheRef;
    private readonly int configRef;

    // The message handler of every call from managed code, and the text of an error object: a string as it
    // is, another object through its __tostring, else "(error object is a T value)". The handler adds one
    // traceback; an error that crossed managed code on its way out already carries the traceback of the
    // place it was raised, the deepest and most complete one, and gets no second one.
    private const string TracebackSource = """
        local traceback, tostring, type, pcall, find, getmetatable = debug.traceback, tostring, type, pcall, string.find, debug.getmetatable
        local function text(m)
          local t = type(m)
          if t == "string" or t == "number" then return m .. "" end
          local mt = getmetatable(m)
          if mt ~= nil and mt.__tostring ~= nil then
            local ok, s = pcall(tostring, m)
            if ok and type(s) == "string" then return s end
          end
          return "(error object is a " .. t .. " value)"
        end
        local function handler(m)
          if type(m) == "string" and find(m, "\nstack traceback:\n", 1, true) then return m end
          return traceback(text(m), 2)
        end
        return handler, text
        """;

    /// <summary>Creates a state with the standard libraries, the binding and the compatibility layer.</summary>
    public LuaState()
    {
        lua = new Lua(openLibs: true);
        main = lua.Handle;
        ownerThread = Environment.CurrentManagedThreadId;
        lock (statesLock)
        {
            Id = nextId++;
            if (Id >= states.Length)
                Array.Resize(ref states, states.Length * 2);
            Volatile.Write(ref states[Id], this);
        }

        lua_createtable(main, 0, 0);
        lua_createtable(main, 0, 1);
        PushString(main, "v");
        lua_setfield(main, -2, "__mode");
        lua_setmetatable(main, -2);
        objectCacheRef = luaL_ref(main, LUA_REGISTRYINDEX);

        lua_createtable(main, 0, 2);
        lua_pushboolean(main, 1);
        lua_setfield(main, -2, "indexError");
        configRef = luaL_ref(main, LUA_REGISTRYINDEX);

        LuaErrors.Install(main);
        if (lua.LoadString(TracebackSource, "=traceback") != LuaStatus.OK || PCall(main, 0, 2, 0) != LUA_OK)
            throw new InvalidOperationException("Lua traceback handler failed: " + ToStringRaw(main, -1));
        errorTextRef = luaL_ref(main, LUA_REGISTRYINDEX);
        tracebackRef = luaL_ref(main, LUA_REGISTRYINDEX);

        InitObjects();
        InstallLoader();
        LuaCompat51.Install(this);
        LuaPrint.Install(this);
        LuaTypeRegistry.RegisterAll(this);
    }

    /// <summary>States made and not yet freed in this process.</summary>
    public static int LiveCount
    {
        get
        {
            lock (statesLock)
                return states.Count(static s => s is not null);
        }
    }

    /// <summary>Process-unique id of this state; bound functions carry it as their first upvalue.</summary>
    public int Id { get; }

    /// <summary>The KeraLua view of this state (for native modules and hand-written code).</summary>
    public Lua Lua
    {
        get
        {
            ThrowIfClosed();
            return lua;
        }
    }

    /// <summary>The main thread's native pointer.</summary>
    public IntPtr Handle
    {
        get
        {
            ThrowIfClosed();
            return main;
        }
    }

    /// <summary>True once the state is gone (or asked to go): script references of it are dropped, not called.</summary>
    public bool IsRetired => closeRequested || closed;

    /// <summary>True once the native state has been freed.</summary>
    public bool IsClosed => closed;

    /// <summary>How many calls from managed code into this state are running (nested calls included).</summary>
    public int CallDepth => depth;

    /// <summary>The flags of the binding, such as <see cref="INDEX_ERROR"/>.</summary>
    public int Flags
    {
        get => IndexError ? INDEX_ERROR : 0;
        set => IndexError = (value & INDEX_ERROR) != 0;
    }

    /// <summary>Whether reading a member that a bound object lacks raises a script error (on) or gives nil (off).</summary>
    public bool IndexError
    {
        get
        {
            ThrowIfClosed();
            lua_rawgeti(main, LUA_REGISTRYINDEX, configRef);
            lua_getfield(main, -1, "indexError");
            var on = lua_toboolean(main, -1) != 0;
            Pop(main, 2);
            return on;
        }
        set
        {
            ThrowIfClosed();
            lua_rawgeti(main, LUA_REGISTRYINDEX, configRef);
            lua_pushboolean(main, value ? 1 : 0);
            lua_setfield(main, -2, "indexError");
            Pop(main, 1);
        }
    }

    /// <summary>Reads a script file by name (the module loader and <see cref="DoFile"/> use it); null when not found.</summary>
    public Func<string, byte[]?>? FileReader { get; set; }

    /// <summary>Raised before the native state is freed, while it is still usable.</summary>
    public event Action<LuaState>? Closing;

    internal int ConfigRef => configRef;

    /// <summary>The state whose bound function runs on <paramref name="L"/> (its first upvalue holds the id).</summary>
    internal static LuaState FromUpvalue(IntPtr L)
    {
        var id = (int)lua_tointegerx(L, UpvalueIndex(1), null);
        var s = (uint)id < (uint)states.Length ? states[id] : null;
        return s ?? throw new LuaStateClosedException("The Lua state of this call is closed.");
    }

    /// <summary>The global function <paramref name="name"/>, held for the framework, or null when there is none.</summary>
    public LuaFunctionRef? GetFunction(string name)
    {
        ThrowIfClosed();
        lua_rawgeti(main, LUA_REGISTRYINDEX, 2); // LUA_RIDX_GLOBALS
        LuaNative.lua_getfield(main, -1, name);
        var f = lua_type(main, -1) == LUA_TFUNCTION ? new LuaFunctionRef(this, main, -1) : null;
        Pop(main, 2);
        return f;
    }

    /// <summary>Runs <paramref name="chunk"/> and gives its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ThrowIfClosed();
        var bytes = System.Text.Encoding.UTF8.GetBytes(chunk);
        return DoBuffer(bytes, chunkName);
    }

    /// <summary>Runs a compiled or source chunk and gives its results.</summary>
    public object?[] DoBuffer(byte[] bytes, string chunkName)
    {
        ThrowIfClosed();
        var top = lua_gettop(main);
        PushTraceback(main);
        if (lua.LoadBuffer(bytes, chunkName) != LuaStatus.OK)
        {
            var message = ToStringRaw(main, -1) ?? "syntax error";
            lua_settop(main, top);
            throw new LuaScriptException(message) { FromLua = true };
        }
        return CallPrepared(main, top, 0);
    }

    /// <summary>
    /// Runs a script file by name, read through <see cref="FileReader"/>; fails with
    /// "cannot open NAME: No such file or directory" when the reader finds nothing.
    /// </summary>
    public object?[] DoFile(string fileName)
    {
        ThrowIfClosed();
        byte[]? bytes;
        try
        {
            bytes = FileReader?.Invoke(fileName);
        }
        catch (Exception e)
        {
            throw new LuaScriptException("cannot read " + fileName + ": " + e.Message, e);
        }
        if (bytes == null)
            throw new LuaScriptException("cannot open " + fileName + ": No such file or directory");
        return DoBuffer(bytes, "@" + fileName);
    }

    /// <summary>Calls the function pushed above the traceback handler at <paramref name="top"/> + 1 and gives its results.</summary>
    internal object?[] CallPrepared(IntPtr L, int top, int nargs)
    {
        // Stack: [top+1] traceback, [top+2] function, args...
        EnterCall();
        try
        {
            if (LuaNative.PCall(L, nargs, LUA_MULTRET, top + 1) != LUA_OK)
            {
                var message = ToStringRaw(L, -1) ?? "error object is not a string";
                lua_settop(L, top);
                throw new LuaScriptException(message) { FromLua = true };
            }
            var n = lua_gettop(L) - top - 1;
            var results = n == 0 ? [] : new object?[n];
            for (var i = 0; i < n; i++)
                results[i] = LuaConv.ToObject(L, this, top + 2 + i);
            lua_settop(L, top);
            return results;
        }
        finally
        {
            ExitCall();
        }
    }

    /// <summary>Pushes the message handler that appends a traceback to an error.</summary>
    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);

    /// <summary>
    /// The text of the error object on top of <paramref name="thread"/> (which may be a dead coroutine of this
    /// state), popping it: a string as it is, another object through its __tostring.
    /// </summary>
    internal string PopErrorText(IntPtr thread)
    {
        if (lua_type(thread, -1) is LUA_TSTRING or LUA_TNUMBER)
        {
            var raw = ToStringRaw(thread, -1)!;
            Pop(thread, 1);
            return raw;
        }
        var type = LuaConv.TypeName(thread, -1);
        lua_rawgeti(main, LUA_REGISTRYINDEX, errorTextRef);
        lua_xmove(thread, main, 1);
        var text = PCall(main, 1, 1, 0) == LUA_OK ? ToStringRaw(main, -1) : null;
        Pop(main, 1);
        return text ?? "(error object is a " + type + " value)";
    }

    /// <summary>
    /// Marks the start of a managed call into Lua. Every call is bracketed by this and
    /// <see cref="ExitCall"/>, so that a release asked for by the script itself waits until the
    /// outermost call has returned and its results have been read.
    /// </summary>
    internal void EnterCall()
    {
        ThrowIfClosed();
        CheckThread();
        depth++;
    }

    /// <summary>
    /// The common start of a call from managed code: counts the call and gives true when the state is current,
    /// this is its thread and no released references wait; otherwise nothing happens and the caller takes the
    /// checked path (<see cref="EnterCall"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryEnterCallFast()
    {
        // closed is only ever set after closeRequested.
        if (closeRequested || Environment.CurrentManagedThreadId != ownerThread || HasReleasedRefs)
            return false;
        depth++;
        return true;
    }

    /// <summary>The main thread's pointer without the closed check, for a call that <see cref="TryEnterCallFast"/> let in.</summary>
    internal IntPtr MainHandle => main;

    /// <summary>Ends a call begun with <see cref="EnterCall"/>; the outermost one carries out a waiting release.</summary>
    internal void ExitCall()
    {
        depth--;
        if (depth == 0 && closeRequested && !closed)
            Release();
    }

    /// <summary>Resumes a script coroutine (inside <see cref="EnterCall"/>/<see cref="ExitCall"/>).</summary>
    internal int Resume(IntPtr thread, int nargs, out int nres)
    {
        int n;
        var status = lua_resume(thread, main, nargs, &n);
        nres = n;
        return status;
    }

    /// <summary>Runs a full garbage collection.</summary>
    public void FullGC()
    {
        ThrowIfClosed();
        DrainReleasedRefs();
        lua_gc(main, LUA_GCCOLLECT, 0, 0, 0);
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKb
    {
        get
        {
            ThrowIfClosed();
            return lua_gc(main, LUA_GCCOUNT, 0, 0, 0);
        }
    }

    /// <summary>
    /// Releases the state. When a script is running in it (the call came from inside a script), the
    /// release waits until the outermost call into Lua has returned; until then it is retired.
    /// </summary>
    public void Dispose()
    {
        if (closed || closeRequested)
            return;
        closeRequested = true;
        if (depth == 0)
            Release();
    }

    private void Release()
    {
        if (closed)
            return;
        try
        {
            Closing?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "LuaState.Closing");
        }
        closed = true;
        lock (statesLock)
            states[Id] = null;
        lua.Close();
        ClearObjects();
    }

    internal void ThrowIfClosed()
    {
        if (closed)
            throw new LuaStateClosedException("The Lua state has been closed; it cannot be used any more.");
    }

    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("A Lua state may only be used on the thread that created it (the main thread).");
    }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == ownerThread;

    internal int ObjectCacheRef => objectCacheRef;
}
