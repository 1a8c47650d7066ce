using System.Runtime.CompilerServices;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// Conversions between Lua values and managed values, used by the generated wrappers and by the
/// reflection fallback. The Check* forms throw <see cref="LuaArgumentException"/> with Lua's wording.
/// </summary>
public static unsafe class LuaConv
{
    /// <summary>Lua's name of the type at <paramref name="idx"/>.</summary>
    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        _ => "thread",
    };

    private static LuaArgumentException ArgError(IntPtr L, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {TypeName(L, idx)})");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInteger(IntPtr L, int idx)
    {
        int isnum;
        var v = lua_tointegerx(L, idx, &isnum);
        if (isnum == 0)
            throw IntegerError(L, idx);
        return v;
    }

    private static LuaArgumentException IntegerError(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TNUMBER
            ? new LuaArgumentException($"bad argument #{idx} (number has no integer representation)")
            : ArgError(L, idx, "number");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int idx)
    {
        int isnum;
        var v = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0)
            throw ArgError(L, idx, "number");
        return v;
    }

    /// <summary>Lua truthiness: nil and false are false, everything else true.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>A string (numbers are converted); nil gives null.</summary>
    public static string? CheckString(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return null;
        return ToStringRaw(L, idx) ?? throw ArgError(L, idx, "string");
    }

    /// <summary>A string (numbers are converted) for a parameter that takes no null: nil or a missing argument is refused.</summary>
    public static string CheckRequiredString(IntPtr L, int idx) => ToStringRaw(L, idx) ?? throw ArgError(L, idx, "string");

    /// <summary>A Lua string as raw bytes; nil gives null; a bound byte array is taken as it is.</summary>
    public static byte[]? CheckBytes(IntPtr L, LuaState s, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return null;
        if (t == LUA_TUSERDATA && s.ObjectAt(L, idx) is byte[] b)
            return b;
        return LuaNative.ToBytes(L, idx) ?? throw ArgError(L, idx, "string");
    }

    /// <summary>The bound object of type <typeparamref name="T"/> that a method is called on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(IntPtr L, LuaState s) where T : class
    {
        if (s.ObjectAt(L, 1) is T self)
            return self;
        throw new LuaArgumentException($"bad self ({typeof(T).Name} expected, got {TypeName(L, 1)}; call methods with ':')");
    }

    /// <summary>The bound value-type object a method is called on.</summary>
    public static T CheckSelfValue<T>(IntPtr L, LuaState s) where T : struct
    {
        if (s.ObjectAt(L, 1) is T self)
            return self;
        throw new LuaArgumentException($"bad self ({typeof(T).Name} expected, got {TypeName(L, 1)}; call methods with ':')");
    }

    /// <summary>A managed value of type <typeparamref name="T"/>; nil gives the default.</summary>
    public static T CheckObject<T>(IntPtr L, LuaState s, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            if (default(T) is null)
                return default!;
            throw ArgError(L, idx, typeof(T).Name);
        }
        var o = ToObject(L, s, idx);
        if (o is T value)
            return value;
        if (o != null && typeof(T).IsArray && o is LuaTableRef table)
            return (T)(object)table.ToArray(typeof(T).GetElementType()!);
        if (o is IConvertible && typeof(T).IsPrimitive)
            return (T)Convert.ChangeType(o, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        throw ArgError(L, idx, typeof(T).Name);
    }

    /// <summary>A managed delegate calling the Lua function at <paramref name="idx"/> (nil gives null).</summary>
    public static T? CheckDelegate<T>(IntPtr L, LuaState s, int idx) where T : Delegate
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return null;
        if (t == LUA_TUSERDATA && s.ObjectAt(L, idx) is T d)
            return d;
        if (t != LUA_TFUNCTION && t != LUA_TTABLE)
            throw ArgError(L, idx, "function");
        return s.DelegateFor<T>(L, idx);
    }

    /// <summary>A script function reference; nil gives null.</summary>
    public static LuaFunctionRef? CheckFunction(IntPtr L, LuaState s, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return null;
        if (t != LUA_TFUNCTION)
            throw ArgError(L, idx, "function");
        return new LuaFunctionRef(s, L, idx);
    }

    /// <summary>A script table reference; nil gives null.</summary>
    public static LuaTableRef? CheckTable(IntPtr L, LuaState s, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return null;
        if (t != LUA_TTABLE)
            throw ArgError(L, idx, "table");
        return new LuaTableRef(s, L, idx);
    }

    /// <summary>The arguments from <paramref name="first"/> to the top as an array (for <c>params</c>).</summary>
    public static T[] CheckParams<T>(IntPtr L, LuaState s, int first)
    {
        var n = lua_gettop(L) - first + 1;
        if (n <= 0)
            return [];
        var result = new T[n];
        for (var i = 0; i < n; i++)
            result[i] = CheckObject<T>(L, s, first + i);
        return result;
    }

    /// <summary>The natural managed value of any Lua value.</summary>
    public static object? ToObject(IntPtr L, LuaState s, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                    return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING:
                return ToStringRaw(L, idx);
            case LUA_TTABLE:
                return new LuaTableRef(s, L, idx);
            case LUA_TFUNCTION:
                return new LuaFunctionRef(s, L, idx);
            case LUA_TLIGHTUSERDATA:
                return (IntPtr)lua_touserdata(L, idx);
            case LUA_TUSERDATA:
                return s.IsBoundUserdata(L, idx) ? s.ObjectAt(L, idx) : null;
            default:
                return null;
        }
    }

    /// <summary>Converts to <paramref name="type"/> (reflection fallback and untyped callers).</summary>
    public static object? ToType(IntPtr L, LuaState s, int idx, Type type)
    {
        var o = ToObject(L, s, idx);
        if (o == null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(o))
            return o;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum && o is long or double)
            return Enum.ToObject(target, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture));
        if (typeof(Delegate).IsAssignableFrom(target) && o is LuaFunctionRef f)
            return LuaDelegates.Create(target, f);
        if (target == typeof(byte[]) && o is string)
            return LuaNative.ToBytes(L, idx);
        if (target.IsArray && o is LuaTableRef table)
            return table.ToArray(target.GetElementType()!);
        if (o is IConvertible && (target.IsPrimitive || target == typeof(decimal) || target == typeof(string)))
        {
            if (o is double d && target != typeof(float) && target != typeof(double) && target != typeof(decimal) && target != typeof(string) && Math.Floor(d) != d)
                throw new LuaArgumentException($"bad argument #{idx} (number has no integer representation)");
            return Convert.ChangeType(o, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new LuaArgumentException($"bad argument #{idx} ({type.Name} expected, got {TypeName(L, idx)})");
    }

    /// <summary>Whether the value at <paramref name="idx"/> can convert to <paramref name="type"/> (overload choice of the fallback).</summary>
    public static bool CanConvert(IntPtr L, LuaState s, int idx, Type type)
    {
        var t = lua_type(L, idx);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        switch (t)
        {
            case LUA_TNIL or LUA_TNONE:
                return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
            case LUA_TBOOLEAN:
                return target == typeof(bool) || target == typeof(object);
            case LUA_TNUMBER:
                return target.IsPrimitive && target != typeof(bool) || target.IsEnum || target == typeof(decimal) || target == typeof(object);
            case LUA_TSTRING:
                return target == typeof(string) || target == typeof(byte[]) || target == typeof(object);
            case LUA_TFUNCTION:
                return typeof(Delegate).IsAssignableFrom(target) || target == typeof(LuaFunctionRef) || target == typeof(object);
            case LUA_TTABLE:
                return target == typeof(LuaTableRef) || target.IsArray || target == typeof(object);
            case LUA_TUSERDATA:
                var o = s.ObjectAt(L, idx);
                return o != null && target.IsInstanceOfType(o);
            default:
                return target == typeof(object);
        }
    }

    // Overload choice of the generated wrappers: exact Lua kinds.
    public static bool IsNil(IntPtr L, int idx) => lua_type(L, idx) is LUA_TNIL or LUA_TNONE;

    public static bool IsNumber(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;

    public static bool IsInteger(IntPtr L, int idx)
    {
        int isnum;
        if (lua_type(L, idx) != LUA_TNUMBER)
            return false;
        lua_tointegerx(L, idx, &isnum);
        return isnum != 0;
    }

    public static bool IsBoolean(IntPtr L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;

    public static bool IsStringOrNil(IntPtr L, int idx) => lua_type(L, idx) is LUA_TSTRING or LUA_TNIL or LUA_TNONE;

    public static bool IsFunctionOrNil(IntPtr L, int idx) => lua_type(L, idx) is LUA_TFUNCTION or LUA_TNIL or LUA_TNONE;

    public static bool IsTableOrNil(IntPtr L, int idx) => lua_type(L, idx) is LUA_TTABLE or LUA_TNIL or LUA_TNONE;

    public static bool IsObject<T>(IntPtr L, LuaState s, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return default(T) is null;
        if (typeof(T) == typeof(object))
            return true;
        if (t == LUA_TUSERDATA)
            return s.ObjectAt(L, idx) is T;
        if (t == LUA_TTABLE)
            return typeof(T).IsArray || typeof(T) == typeof(LuaTableRef);
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long v) => lua_pushinteger(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double v) => lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(IntPtr L, string? v) => LuaNative.PushString(L, v);

    public static void PushBytes(IntPtr L, byte[]? v)
    {
        if (v == null)
            lua_pushnil(L);
        else
            LuaNative.PushBytes(L, v);
    }

    /// <summary>Pushes any managed value: primitives as Lua values, script references as themselves, others as bound objects.</summary>
    public static void PushObject(IntPtr L, LuaState s, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(L);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case string str:
                LuaNative.PushString(L, str);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case byte or sbyte or short or ushort or uint or char:
                lua_pushinteger(L, Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                lua_pushinteger(L, unchecked((long)ul));
                return;
            case Enum e:
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case LuaRef r when r.State == s:
                r.Push(L);
                return;
            case Delegate d when LuaDelegates.TryGetFunction(d, s, out var f):
                f.Push(L);
                return;
            default:
                s.PushObject(L, o);
                return;
        }
    }

    /// <summary>
    /// Pushes <paramref name="value"/> as its natural Lua value. PERF: specialised per type by the JIT, so
    /// numbers, booleans and strings are pushed without boxing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, LuaState s, T value)
    {
        if (typeof(T) == typeof(int))
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long))
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double))
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float))
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool))
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string))
            LuaNative.PushString(L, Unsafe.As<T, string>(ref value));
        else
            PushObject(L, s, value);
    }

    /// <summary>Whether <typeparamref name="T"/> is a number or boolean type: pushed and read without throwing or allocating.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsPlain<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(bool);

    /// <summary>Reads slot <paramref name="idx"/> as a plain <typeparamref name="T"/> (see <see cref="IsPlain"/>); false when it does not convert.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryReadPlain<T>(IntPtr L, int idx, out T value)
    {
        int isnum;
        if (typeof(T) == typeof(int))
        {
            var v = unchecked((int)lua_tointegerx(L, idx, &isnum));
            value = Unsafe.As<int, T>(ref v);
            return isnum != 0;
        }
        if (typeof(T) == typeof(long))
        {
            var v = lua_tointegerx(L, idx, &isnum);
            value = Unsafe.As<long, T>(ref v);
            return isnum != 0;
        }
        if (typeof(T) == typeof(double))
        {
            var v = lua_tonumberx(L, idx, &isnum);
            value = Unsafe.As<double, T>(ref v);
            return isnum != 0;
        }
        if (typeof(T) == typeof(float))
        {
            var v = (float)lua_tonumberx(L, idx, &isnum);
            value = Unsafe.As<float, T>(ref v);
            return isnum != 0;
        }
        if (typeof(T) == typeof(bool))
        {
            var v = ToBoolean(L, idx);
            value = Unsafe.As<bool, T>(ref v);
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Reads slot <paramref name="idx"/> as <typeparamref name="T"/>; numbers and booleans without boxing.</summary>
    /// <exception cref="LuaArgumentException">The value does not convert.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(IntPtr L, LuaState s, int idx)
    {
        if (typeof(T) == typeof(int))
        {
            var v = unchecked((int)CheckInteger(L, idx));
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(long))
        {
            var v = CheckInteger(L, idx);
            return Unsafe.As<long, T>(ref v);
        }
        if (typeof(T) == typeof(double))
        {
            var v = CheckNumber(L, idx);
            return Unsafe.As<double, T>(ref v);
        }
        if (typeof(T) == typeof(float))
        {
            var v = (float)CheckNumber(L, idx);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            var v = ToBoolean(L, idx);
            return Unsafe.As<bool, T>(ref v);
        }
        return (T)ToType(L, s, idx, typeof(T))!;
    }

    /// <summary>Pushes a bound object (or nil) with its metatable.</summary>
    public static void PushBound(IntPtr L, LuaState s, object? o)
    {
        if (o == null)
            lua_pushnil(L);
        else
            PushObject(L, s, o);
    }

    /// <summary>
    /// Reports an exception of a wrapper: the script error is raised once the wrapper has returned (see
    /// <see cref="LuaErrors"/>). Gives the result count the wrapper returns.
    /// </summary>
    public static int Error(IntPtr L, Exception e, string member)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
            e = inner;
        var message = e.Message;
        if (e is LuaArgumentException)
            message = System.Text.RegularExpressions.Regex.Replace(message, @"^bad (argument #\d+|self) ", "bad $1 to '" + member + "' ");
        return LuaErrors.Raise(L, message, rename: false, positioned: e is LuaScriptException { FromLua: true });
    }
}

/// <summary>A script passed a value a bound member cannot take.</summary>
public sealed class LuaArgumentException(string message) : ArgumentException(message);
