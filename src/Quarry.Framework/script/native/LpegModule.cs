using System.Runtime.InteropServices;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "lpeg" module (parsing expression grammars, the API of LPeg 1.0 as Lua 5.1 scripts use it). Patterns
/// are userdata holding a managed tree (<see cref="LpegNode"/>) and, as their user value, a table of the Lua
/// values their captures and rules need. A pattern compiles on its first match (<see cref="LpegCompiler"/>)
/// and runs on <see cref="LpegMatcher"/>.
/// </summary>
internal static unsafe partial class LpegModule
{
    public const string Version = "1.0.2";

    private const string MetatableKey = "Quarry.lpeg.pattern";
    private const string MaxStackKey = "Quarry.lpeg.maxstack";
    private const int DefaultMaxStack = 400;
    private const int SpareCaptures = 1 << 16;

    /// <summary>Instructions the last match on this thread ran, for tests that bound a pattern's work.</summary>
    [ThreadStatic] internal static long LastMatchSteps;

    [ThreadStatic] private static LpegMatcher? spareMatcher;

    private static readonly LuaFunction release = Release;

    private static readonly (string Name, LuaFunction Function)[] functions =
    [
        ("P", LuaSafe.Wrap(P)), ("S", LuaSafe.Wrap(S)), ("R", LuaSafe.Wrap(R)), ("V", LuaSafe.Wrap(V)), ("B", LuaSafe.Wrap(B)),
        ("C", LuaSafe.Wrap(C)), ("Carg", LuaSafe.Wrap(Carg)), ("Cb", LuaSafe.Wrap(Cb)), ("Cc", LuaSafe.Wrap(Cc)),
        ("Cf", LuaSafe.Wrap(Cf)), ("Cg", LuaSafe.Wrap(Cg)), ("Cmt", LuaSafe.Wrap(Cmt)), ("Cp", LuaSafe.Wrap(Cp)),
        ("Cs", LuaSafe.Wrap(Cs)), ("Ct", LuaSafe.Wrap(Ct)), ("match", LuaSafe.Wrap(Match)), ("type", LuaSafe.Wrap(TypeOf)),
        ("locale", LuaSafe.Wrap(Locale)), ("setmaxstack", LuaSafe.Wrap(SetMaxStack)), ("version", LuaSafe.Wrap(VersionOf)),
    ];

    // Operators raise their argument errors as LPeg's do, naming no function ("bad argument #2 to '?'").
    private static readonly (string Name, LuaFunction Function)[] operators =
    [
        ("__add", Operator(Add)), ("__mul", Operator(Mul)), ("__sub", Operator(Sub)), ("__unm", Operator(Unm)),
        ("__len", Operator(Len)), ("__div", Operator(Div)), ("__pow", Operator(Pow)),
    ];

    /// <summary>Pushes the module table; the pattern metatable is made once per state and is every function's upvalue.</summary>
    public static void Open(Lua lua)
    {
        LuaArgs.CheckStack(lua, 8);
        lua.NewTable();
        var module = lua.GetTop();
        lua.NewTable();
        var meta = lua.GetTop();
        lua.PushCFunction(release);
        lua.SetField(meta, "__gc");
        lua.PushCopy(module);
        lua.SetField(meta, "__index");
        lua.PushCopy(meta);
        lua.SetField((int)LuaRegistry.Index, MetatableKey);
        foreach (var (name, function) in functions.Concat(operators))
        {
            lua.PushCopy(meta);
            LuaSafe.PushClosure(lua, function, 1);
            lua.SetField(name.StartsWith("__", StringComparison.Ordinal) ? meta : module, name);
        }
        lua.Pop(1);
    }

    private static LuaFunction Operator(LuaFunction function)
    {
        LuaFunction wrapped = state =>
        {
            try
            {
                return function(state);
            }
            catch (LuaScriptException e) when (e.FromLua)
            {
                return LuaErrors.Raise(state, e.Message, rename: false, positioned: true);
            }
            catch (Exception e)
            {
                return LuaErrors.Raise(state, e.Message, rename: false);
            }
        };
        return LuaSafe.Wrap(wrapped);
    }

    // Runs inside the Lua collector: never throws.
    private static int Release(IntPtr state)
    {
        try
        {
            var slot = (IntPtr*)Lua.FromIntPtr(state).ToUserData(1);
            if (slot != null && *slot != IntPtr.Zero)
            {
                GCHandle.FromIntPtr(*slot).Free();
                *slot = IntPtr.Zero;
            }
        }
        catch (Exception e)
        {
            Quarry.Engine.Logging.Log.Exception(e, "lpeg");
        }
        return 0;
    }

    /// <summary>The pattern at <paramref name="index"/>, or null when the value is no pattern.</summary>
    private static LpegPattern? AsPattern(Lua lua, int index)
    {
        if (lua.Type(index) != LuaType.UserData || !lua.GetMetaTable(index))
            return null;
        var ours = lua.RawEqual(-1, Lua.UpValueIndex(1));
        lua.Pop(1);
        if (!ours)
            return null;
        var slot = (IntPtr*)lua.ToUserData(index);
        return slot == null || *slot == IntPtr.Zero ? null : GCHandle.FromIntPtr(*slot).Target as LpegPattern;
    }

    /// <summary>Makes a pattern of <paramref name="tree"/> with the value table on top of the stack (or nil), replacing it.</summary>
    private static int NewPattern(Lua lua, LpegNode tree, int valueCount)
    {
        var slot = (IntPtr*)lua.NewIndexedUserData(sizeof(IntPtr), 1);
        *slot = IntPtr.Zero;
        lua.PushCopy(Lua.UpValueIndex(1));
        lua.SetMetaTable(-2);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(new LpegPattern(tree, valueCount)));
        lua.Rotate(-2, 1);
        if (valueCount == 0)
        {
            lua.Pop(1);
            lua.PushNil();
        }
        lua.SetIndexedUserValue(-2, 1);
        return 1;
    }

    /// <summary>How LPeg names a value in its messages: strings and numbers as text, others by type and address.</summary>
    public static string ValueName(Lua lua, int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.String:
                return lua.ToString(index, false);
            case LuaType.Number:
                return lua.IsInteger(index) ? lua.ToInteger(index).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : LpegCaptures.FormatNumber(lua.ToNumber(index));
            default:
                return $"{LuaArgs.TypeName(lua, index)}: 0x{lua.ToPointer(index):x}";
        }
    }

    private static int MaxStack(Lua lua)
    {
        lua.GetField(LuaRegistry.Index, MaxStackKey);
        var max = lua.IsInteger(-1) ? (int)lua.ToInteger(-1) : DefaultMaxStack;
        lua.Pop(1);
        return max;
    }

    private static int SetMaxStack(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var n = LuaArgs.Truncated(lua, 1, "setmaxstack");
        if (n <= 0 || n > int.MaxValue / 2)
            throw LuaArgs.Bad(1, "setmaxstack", "out of range");
        lua.PushInteger(n);
        lua.SetField((int)LuaRegistry.Index, MaxStackKey);
        return 0;
    }

    private static int TypeOf(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (AsPattern(lua, 1) != null)
            lua.PushString("pattern");
        else
            lua.PushNil();
        return 1;
    }

    private static int VersionOf(IntPtr state)
    {
        Lua.FromIntPtr(state).PushString(Version);
        return 1;
    }

    private static int Match(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var pattern = AsPattern(lua, 1);
        if (pattern == null)
        {
            // A value that converts to a pattern matches as that pattern.
            var (tree, count) = Operand(lua, 1, "match");
            NewPattern(lua, tree, count);
            lua.Replace(1);
            pattern = AsPattern(lua, 1)!;
        }
        var type = lua.Type(2);
        if (type != LuaType.String && type != LuaType.Number)
            throw LuaArgs.TypeError(lua, 2, "match", "string");
        nuint length;
        var subject = LuaNative.lua_tolstring(lua.Handle, 2, &length);
        var len = (int)length;
        var init = LuaArgs.OptTruncated(lua, 3, "match", 1);
        var start = init > 0 ? (int)Math.Min(init - 1, len) : -init <= len ? len + (int)init : 0;
        var top = lua.GetTop();
        var extraCount = Math.Max(0, top - 3);
        LuaArgs.CheckStack(lua, 16);
        lua.GetIndexedUserValue(1, 1);
        var ktable = lua.GetTop();
        try
        {
            pattern.Program ??= LpegCompiler.Compile(pattern.Tree, key => KeyName(lua, ktable, key));
        }
        catch (InsufficientExecutionStackException)
        {
            throw new NativeModuleException("pattern too complex (nested too deep)");
        }
        var captures = new LpegCaptures(lua, subject, 2, ktable, 4, extraCount);
        var matcher = spareMatcher ?? new LpegMatcher();
        spareMatcher = null;
        try
        {
            var end = matcher.Match(pattern.Program, subject, len, start, MaxStack(lua), captures.RunTime);
            if (end < 0)
            {
                lua.PushNil();
                return 1;
            }
            var before = lua.GetTop();
            var n = captures.PushAll(matcher, end);
            return lua.GetTop() - before == n ? n : throw new InvalidOperationException("lpeg: capture values out of step with the stack");
        }
        catch (InsufficientExecutionStackException)
        {
            // Captures nested deeper than evaluating them can follow: the same limit as too many values.
            throw new NativeModuleException("stack overflow (too many captures)");
        }
        finally
        {
            LastMatchSteps = matcher.Steps;
            // A matcher grown by a huge match is let go rather than kept for the thread's life.
            if (matcher.Caps.Length <= SpareCaptures)
                spareMatcher = matcher;
        }
    }

    private static string KeyName(Lua lua, int ktable, int key)
    {
        lua.RawGetInteger(ktable, key);
        var name = ValueName(lua, -1);
        lua.Pop(1);
        return name;
    }

    private static int Locale(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (lua.IsNoneOrNil(1))
            lua.CreateTable(0, 12);
        else
        {
            LuaArgs.Table(lua, 1, "locale");
            lua.SetTop(1);
        }
        var classes = new (string Name, Func<int, bool> Test)[]
        {
            ("alnum", c => char.IsAsciiLetterOrDigit((char)c)), ("alpha", c => char.IsAsciiLetter((char)c)),
            ("cntrl", c => c < 32 || c == 127), ("digit", c => char.IsAsciiDigit((char)c)), ("graph", c => c > 32 && c < 127),
            ("lower", c => char.IsAsciiLetterLower((char)c)), ("print", c => c >= 32 && c < 127),
            ("punct", c => c > 32 && c < 127 && !char.IsAsciiLetterOrDigit((char)c)), ("space", c => c == 32 || (c >= 9 && c <= 13)),
            ("upper", c => char.IsAsciiLetterUpper((char)c)), ("xdigit", c => char.IsAsciiHexDigit((char)c)),
        };
        foreach (var (name, test) in classes)
        {
            var set = new LpegSet();
            for (var c = 0; c < 256; c++)
            {
                if (test(c))
                    set.Add(c);
            }
            lua.PushNil();
            NewPattern(lua, LpegNode.OfSet(set), 0);
            lua.SetField(-2, name);
        }
        return 1;
    }
}
