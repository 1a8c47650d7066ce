using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>
/// Gives a scene object its behaviour from a Lua class: creates an instance of the module's class for the
/// object and forwards the object's lifecycle events to the instance's functions.
/// </summary>
[LuaExport]
public sealed class LuaMono : Behaviour
{
    /// <summary>The script path, for example "ui/login.lua".</summary>
    public string LuaScript = "";

    /// <summary>The module name, derived from <see cref="LuaScript"/>: its file name without ".lua"; also what finds the component.</summary>
    public string LuaClass = "";

    /// <summary>A component for the scripts' own use; the framework does not read it.</summary>
    public Component? RefMono;

    // Not copied by Instantiate: a copy loads its own instance.
    /// <summary>False until the first successful initialisation started the script.</summary>
    [NonSerialized]
    public bool inited;

    /// <summary>For the scripts only.</summary>
    [NonSerialized]
    public Dictionary<string, Dictionary<string, bool>> stringGetOpenDict = new(StringComparer.Ordinal);

    /// <summary>The construction arguments, set only while initialisation runs.</summary>
    [NonSerialized]
    public object[]? paramObjs;

    private LuaTableRef? luaScriptIns;
    private LuaFunctionRef? awake;
    private LuaFunctionRef? update;
    private LuaFunctionRef? onEnable;
    private LuaFunctionRef? start;
    private LuaFunctionRef? lateUpdate;
    private LuaFunctionRef? onDisable;
    private LuaFunctionRef? onDestroy;

    // The per-frame and late lists this component's functions are in (null when not in one); see LuaMonoUpdates.
    private LuaMonoUpdates? updates;
    private LuaMonoUpdates? lateUpdates;
    private int updatesId;

    /// <summary>The script instance. Setting it reads the new table's event functions and calls its "Awake".</summary>
    public LuaTableRef? LuaScriptIns
    {
        get => luaScriptIns;
        set
        {
            luaScriptIns = value;
            ReadEvents();
            Forward(awake);
        }
    }

    /// <summary>
    /// Initialises once: derives <see cref="LuaClass"/>, then <see cref="Reload"/> with <paramref name="objects"/>
    /// as construction arguments. Nothing when already initialised or when <see cref="LuaScript"/> is empty.
    /// </summary>
    /// <exception cref="LuaScriptException">The module, "new", "Awake" or "InitGenerate" failed; the component stays uninitialised.</exception>
    public void Init(object[]? objects)
    {
        if (inited || string.IsNullOrEmpty(LuaScript))
            return;
        LuaClass = ClassOf(LuaScript);
        paramObjs = objects ?? [];
        try
        {
            Reload();
        }
        finally
        {
            paramObjs = null;
        }
        inited = true;
    }

    /// <summary>
    /// (Re)creates the instance: require of <see cref="LuaClass"/>, the class's "new" with (class, object,
    /// arguments), the instance's "Awake", then its "InitGenerate" with the arguments.
    /// </summary>
    public void Reload()
    {
        var state = LuaMgr.Instance.lua ?? throw new LuaStateClosedException("LuaMono '" + LuaScript + "': there is no Lua state.");
        var results = LuaChunks.Run(state, LuaChunks.Create, "=LuaState", LuaClass, SceneObject, paramObjs);
        LuaScriptIns = (LuaTableRef)results[0]!;
        LuaChunks.Run(state, LuaChunks.CallIfFunction, "=LuaState", luaScriptIns, "InitGenerate", luaScriptIns, paramObjs);
    }

    /// <summary>Target of named skeletal-animation events: calls the instance's function of that name, if any, with no arguments.</summary>
    public void SpineEvent(string funcName)
    {
        if (luaScriptIns is { IsAlive: true } ins)
            LuaChunks.Run(ins.State, LuaChunks.CallIfFunction, "=LuaState", ins, funcName);
    }

    /// <summary>The module name of a script path: the last "/" component with every ".lua" removed.</summary>
    internal static string ClassOf(string script) => script[(script.LastIndexOf('/') + 1)..].Replace(".lua", "", StringComparison.Ordinal);

    protected override void Awake() => Init([]);

    protected override void OnEnable() => Forward(onEnable);

    protected override void Start() => Forward(start);

    // PERF: the first component of a pass runs every component's function in one protected call; the
    // others only find the pass done.
    protected override void Update()
    {
        if (updates is not { } u || !u.RunOnce(0))
            Pass(0, update, ref updates);
    }

    protected override void LateUpdate()
    {
        if (lateUpdates is not { } u || !u.RunOnce(1))
            Pass(1, lateUpdate, ref lateUpdates);
    }

    protected override void OnDisable()
    {
        Leave();
        Forward(onDisable);
    }

    protected override void OnDestroy()
    {
        try
        {
            Forward(onDestroy);
        }
        finally
        {
            // The registry slots go with the component.
            luaScriptIns?.Dispose();
            luaScriptIns = null;
            ReadEvents();
        }
    }

    private void ReadEvents()
    {
        awake = update = onEnable = start = lateUpdate = onDisable = onDestroy = null;
        if (luaScriptIns is not { IsAlive: true } ins)
        {
            Leave();
            return;
        }
        var f = LuaChunks.Run(ins.State, LuaChunks.Events, "=LuaState", ins);
        LuaFunctionRef? At(int i) => i < f.Length ? f[i] as LuaFunctionRef : null;
        awake = At(0);
        update = At(1);
        onEnable = At(2);
        start = At(3);
        lateUpdate = At(4);
        onDisable = At(5);
        onDestroy = At(6);
        // A new instance takes its old place in the lists, or leaves one it has no function for.
        Rejoin(0, update, ref updates, ins);
        Rejoin(1, lateUpdate, ref lateUpdates, ins);
    }

    /// <summary>
    /// The engine's call of one per-frame event when this component is in no list yet (or its state is gone):
    /// joins the list of its state, and runs the pass, or only this function when the pass already ran.
    /// </summary>
    private void Pass(int which, LuaFunctionRef? function, ref LuaMonoUpdates? list)
    {
        if (function == null)
            return;
        if (list != null || !function.IsAlive || luaScriptIns is not { IsAlive: true } ins)
        {
            // A state that is gone: the call is dropped with its warning.
            list = null;
            Forward(function);
            return;
        }
        var joined = LuaMonoUpdates.For(function.State);
        var ran = joined.RanThisFrame(which);
        if (updatesId == 0)
            updatesId = LuaMonoUpdates.NewId();
        joined.Join(which, this, updatesId, function, ins);
        list = joined;
        if (ran)
            Forward(function);
        else
            joined.RunOnce(which);
    }

    private void Rejoin(int which, LuaFunctionRef? function, ref LuaMonoUpdates? list, LuaTableRef ins)
    {
        if (list == null)
            return;
        var joined = list;
        if (function != null && joined.State == ins.State)
        {
            joined.Join(which, this, updatesId, function, ins);
            return;
        }
        list = null;
        joined.Leave(which, updatesId);
    }

    private void Leave()
    {
        if (updates is { } u)
        {
            updates = null;
            u.Leave(0, updatesId);
        }
        if (lateUpdates is { } l)
        {
            lateUpdates = null;
            l.Leave(1, updatesId);
        }
    }

    // PERF: one protected call with the instance pushed straight from its reference, no argument array.
    private void Forward(LuaFunctionRef? function)
    {
        if (function == null || luaScriptIns == null)
            return;
        if (!function.Begin(out var L, out var top))
            return;
        try
        {
            luaScriptIns.Push(L);
            function.Invoke(L, top, 1, 0);
        }
        finally
        {
            function.End(L, top);
        }
    }
}
