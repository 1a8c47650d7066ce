/*
 * Times three ways to join C# and Lua at the same three jobs: calling a Lua function, Lua calling
 * a bound method, and running a frame's listeners. Setup loads Scripts into one state per way,
 * gives each a BenchTarget as the global target, and keeps the functions as objects or registry
 * numbers, so timed C# code does not look them up by name. The benchmarks reuse those states, so
 * the raw ones must leave the Lua stack level. Cleanup disposes the states.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>
/// The binding against a hand-written raw KeraLua binding and NLua doing the same work, all on the safe
/// error path (protected calls; managed functions report errors through a status the Lua side raises).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBenchmarks
{
    /// <summary>
    /// Serves as both the n given to loop and OperationsPerInvoke, which makes the figures per
    /// t:Add call; the two have to stay equal.
    /// </summary>
    private const int Loop = 1000;

    /// <summary>
    /// Setup appends the listener loop with no newline between; the closing brace ends the last
    /// statement, so "{}for" still parses. The loop function reads target on each call, so that
    /// global must be set before it runs.
    /// </summary>
    private const string Scripts = """
        function inc(x) return x + 1 end
        function loop(n)
          local t = target
          for i = 1, n do t:Add(i, 2) end
        end
        function dispatch(list, dt)
          for i = 1, #list do list[i](dt) end
        end
        listeners = {}
        """;

    // The raw binding of BenchTarget.Add as one would write it by hand: a userdata holding a handle to the
    // object, a metatable whose __index is the method table, and a function that checks its arguments and
    // reports a failure through the safe error path.
    private static readonly LuaFunction rawAdd = RawAdd;
    /// <summary>
    /// The userdata stores only this handle's value, so the handle keeps the target alive and must
    /// outlast the raw state.
    /// </summary>
    private GCHandle rawTarget;

    [Params(1000)]
    public int Listeners;

    private LuaState ours = null!;
    private LuaFunctionRef oursInc = null!;
    private LuaFunctionRef oursLoop = null!;
    private LuaEvents oursEvents = null!;

    private Lua raw = null!;
    private int rawIncRef;
    private int rawLoopRef;
    private int rawDispatchRef;
    private int rawListRef;

    private NLua.Lua nlua = null!;
    private NLua.LuaFunction nluaInc = null!;
    private NLua.LuaFunction nluaLoop = null!;
    private NLua.LuaFunction nluaDispatch = null!;
    private NLua.LuaTable nluaList = null!;

    [GlobalSetup]
    public void Setup()
    {
        var listenerSource = $"for i = 1, {Listeners} do local n = 0; listeners[i] = function(dt) n = n + dt end end";

        ours = new LuaState();
        ours.DoString(Scripts + listenerSource, "=bench");
        ((LuaFunctionRef)ours.DoString("return function(t) target = t end", "=bench")[0]!).Call(new BenchTarget());
        oursInc = ours.GetFunction("inc")!;
        oursLoop = ours.GetFunction("loop")!;
        // Scripts does not define UpdateEvent, so Install comes before the script that adds
        // listeners to it.
        oursEvents = LuaEvents.Install(ours);
        ours.DoString($"for i = 1, {Listeners} do local n = 0; UpdateEvent:Add(function(dt) n = n + dt end) end", "=bench");

        raw = new Lua();
        Check(raw.DoString(Scripts + listenerSource));
        rawTarget = GCHandle.Alloc(new BenchTarget());
        // The stack grows to userdata, metatable and method table; raw.SetField, SetMetaTable and
        // SetGlobal then pop one each, so it ends level.
        Marshal.WriteIntPtr(raw.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(rawTarget));
        raw.NewMetaTable(RawTargetType);
        raw.NewTable();
        LuaSafe.SetField(raw, -1, "Add", rawAdd);
        raw.SetField(-2, "__index");
        raw.SetMetaTable(-2);
        raw.SetGlobal("target");
        rawIncRef = GlobalRef(raw, "inc");
        rawLoopRef = GlobalRef(raw, "loop");
        rawDispatchRef = GlobalRef(raw, "dispatch");
        rawListRef = GlobalRef(raw, "listeners");

        nlua = new NLua.Lua();
        nlua.DoString(Scripts + listenerSource);
        nlua["target"] = new BenchTarget();
        nluaInc = nlua.GetFunction("inc");
        nluaLoop = nlua.GetFunction("loop");
        nluaDispatch = nlua.GetFunction("dispatch");
        nluaList = nlua.GetTable("listeners");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ours.Dispose();
        raw.Dispose();
        rawTarget.Free();
        nlua.Dispose();
    }

    // --- A C# call of a Lua function with one integer argument.

    [Benchmark(Baseline = true), BenchmarkCategory("CallLua")]
    public long RawKeraLua_CallLua()
    {
        // Pushes the function by its registry number, then 41; inc leaves 42, which is read before
        // Pop removes it. Without the Pop the stack would grow on each invocation.
        raw.RawGetInteger(LuaRegistry.Index, rawIncRef);
        raw.PushInteger(41);
        if (raw.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(raw.ToString(-1));
        var r = raw.ToInteger(-1);
        raw.Pop(1);
        return r;
    }

    [Benchmark, BenchmarkCategory("CallLua")]
    public long Quarry_CallLua() => oursInc.Call<int, long>(41);

    [Benchmark, BenchmarkCategory("CallLua")]
    public object NLua_CallLua() => nluaInc.Call(41)[0];

    // --- The same Lua loop calling a bound method, t:Add(i, 2), with the object bound each way (per call).

    [Benchmark(Baseline = true, OperationsPerInvoke = Loop), BenchmarkCategory("LuaCallsBound")]
    public void RawKeraLua_LuaCallsBound()
    {
        raw.RawGetInteger(LuaRegistry.Index, rawLoopRef);
        raw.PushInteger(Loop);
        if (raw.PCall(1, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(raw.ToString(-1));
    }

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("LuaCallsBound")]
    public void Quarry_LuaCallsBound() => oursLoop.Call<int, object?>(Loop);

    [Benchmark(OperationsPerInvoke = Loop), BenchmarkCategory("LuaCallsBound")]
    public void NLua_LuaCallsBound() => nluaLoop.Call(Loop);

    // --- One frame's per-frame event with the listeners.

    [Benchmark(Baseline = true), BenchmarkCategory("FrameEvent")]
    public void RawKeraLua_FrameEvent()
    {
        raw.RawGetInteger(LuaRegistry.Index, rawDispatchRef);
        raw.RawGetInteger(LuaRegistry.Index, rawListRef);
        raw.PushNumber(1.0 / 60.0);
        if (raw.PCall(2, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(raw.ToString(-1));
    }

    [Benchmark, BenchmarkCategory("FrameEvent")]
    public void Quarry_FrameEvent() => oursEvents.Raise(ours, 0, 1.0 / 60.0);

    [Benchmark, BenchmarkCategory("FrameEvent")]
    public void NLua_FrameEvent() => nluaDispatch.Call(nluaList, 1.0 / 60.0);

    /// <summary>
    /// Names the metatable in the registry; NewMetaTable and TestUserData must use the same text,
    /// or RawAdd refuses its own target.
    /// </summary>
    private const string RawTargetType = "BenchTarget";

    private static int RawAdd(IntPtr state)
    {
        // An exception must not unwind through native Lua frames, so it is turned into a message
        // for PushError.
        try
        {
            var lua = Lua.FromIntPtr(state);
            // For t:Add(i, 2), self is at index 1 and the numbers at 2 and 3. TestUserData returns
            // zero for a foreign value instead of raising a Lua error, which would jump over
            // managed frames.
            var self = lua.TestUserData(1, RawTargetType);
            if (self == IntPtr.Zero)
                return LuaSafe.PushError(state, "bad argument #1 to 'Add' (BenchTarget expected)");
            if (!lua.IsInteger(2) || !lua.IsInteger(3))
                return LuaSafe.PushError(state, "bad argument to 'Add' (integers expected)");
            var target = (BenchTarget)GCHandle.FromIntPtr(Marshal.ReadIntPtr(self)).Target!;
            lua.PushInteger(target.Add((int)lua.ToInteger(2), (int)lua.ToInteger(3)));
            return 1;
        }
        catch (Exception e)
        {
            return LuaSafe.PushError(state, e.Message);
        }
    }

    private static int GlobalRef(Lua lua, string name)
    {
        lua.GetGlobal(name);
        // Ref pops the value and returns its number, which stays valid until it is released.
        return lua.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// KeraLua's DoString returns true on failure, hence the sense of the parameter.
    /// </summary>
    private static void Check(bool failed)
    {
        if (failed)
            throw new InvalidOperationException("benchmark script failed");
    }
}
