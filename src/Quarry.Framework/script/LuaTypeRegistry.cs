using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>What a bound member is to the scripts.</summary>
public enum LuaMemberKind
{
    Method,
    Getter,
    Setter,
}

/// <summary>One bound member: a native-callable wrapper and the shape of the Lua call it serves.</summary>
public readonly unsafe struct LuaMember
{
    public LuaMember(string name, LuaMemberKind kind, delegate* unmanaged[Cdecl]<IntPtr, int> function, int arity, bool returns)
    {
        Name = name;
        Kind = kind;
        Function = function;
        Arity = arity;
        Returns = returns;
    }

    public string Name { get; }

    public LuaMemberKind Kind { get; }

    public delegate* unmanaged[Cdecl]<IntPtr, int> Function { get; }

    /// <summary>Fixed number of Lua arguments (self included), or -1 for any number.</summary>
    public int Arity { get; }

    /// <summary>Whether the member gives one value.</summary>
    public bool Returns { get; }
}

/// <summary>A type as the binding exposes it: generated at build time for every exported type.</summary>
public sealed class LuaTypeBinder
{
    public LuaTypeBinder(Type type, string name, LuaMember[] instanceMembers, LuaMember[] staticMembers, (string Name, long Value)[]? enumValues = null)
    {
        Type = type;
        Name = name;
        InstanceMembers = instanceMembers;
        StaticMembers = staticMembers;
        EnumValues = enumValues ?? [];
    }

    public Type Type { get; }

    /// <summary>The name under which the class table is registered (nested types as Outer.Inner).</summary>
    public string Name { get; }

    public LuaMember[] InstanceMembers { get; }

    public LuaMember[] StaticMembers { get; }

    public (string Name, long Value)[] EnumValues { get; }
}

/// <summary>The exported types and how their tables and metatables are made in a state.</summary>
public static unsafe class LuaTypeRegistry
{
    private static readonly object gate = new();
    private static readonly Dictionary<Type, LuaTypeBinder> binders = [];
    private static readonly List<(Type Target, LuaTypeBinder Source)> extensions = [];

    private const string InstanceTemplate = """
        local members, getters, setters, cfg, tname, fail = ...
        local type, tostring = type, tostring
        local idxget, idxset = members.get_Item, members.set_Item
        local function index(self, k)
          local m = members[k]
          if m ~= nil then return m end
          local g = getters[k]
          if g ~= nil then return g(self) end
          if idxget ~= nil and type(k) ~= "string" then return idxget(self, k) end
          if cfg.indexError then
            fail("field or property '" .. tostring(k) .. "' does not exist on " .. tname)
          end
          return nil
        end
        local function newindex(self, k, v)
          local s = setters[k]
          if s ~= nil then s(self, v) return end
          if idxset ~= nil and type(k) ~= "string" then idxset(self, k, v) return end
          fail("field or property '" .. tostring(k) .. "' cannot be set on " .. tname)
        end
        return index, newindex
        """;

    private const string ClassTemplate = """
        local cls, getters, setters, cfg, tname, ctype, fail = ...
        local tostring, rawget, rawset = tostring, rawget, rawset
        return setmetatable(cls, {
          __type = ctype,
          __index = function(t, k)
            local g = getters[k]
            if g ~= nil then return g() end
            if cfg.indexError then
              fail("field or property '" .. tostring(k) .. "' does not exist on " .. tname)
            end
            return nil
          end,
          __newindex = function(t, k, v)
            local s = setters[k]
            if s ~= nil then s(v) return end
            rawset(t, k, v)
          end,
          __call = function(t, ...)
            local new = rawget(t, "New")
            if new == nil then fail("cannot construct " .. tname) end
            return new(...)
          end,
          __tostring = function() return "class " .. tname end,
        })
        """;

    /// <summary>Adds an exported type (called by the generated module initialiser).</summary>
    public static void Register(LuaTypeBinder binder)
    {
        var targets = binder.Type.GetCustomAttributes(typeof(LuaExtendsAttribute), false).Cast<LuaExtendsAttribute>().ToArray();
        lock (gate)
        {
            binders[binder.Type] = binder;
            foreach (var a in targets)
                extensions.Add((a.Target, binder));
        }
    }

    /// <summary>The static methods that extend instances of <paramref name="type"/> (see <see cref="LuaExtendsAttribute"/>).</summary>
    private static LuaMember[] ExtensionMembers(Type type)
    {
        lock (gate)
            return [.. extensions.Where(e => e.Target.IsAssignableFrom(type)).SelectMany(e => e.Source.StaticMembers).Where(m => m.Kind == LuaMemberKind.Method)];
    }

    /// <summary>The binder of <paramref name="type"/> or of its nearest exported base type.</summary>
    public static LuaTypeBinder? Find(Type type)
    {
        lock (gate)
        {
            for (var t = type; t != null; t = t.BaseType)
                if (binders.TryGetValue(t, out var b))
                    return b;
        }
        return null;
    }

    /// <summary>Every exported type.</summary>
    public static IReadOnlyList<LuaTypeBinder> All
    {
        get
        {
            lock (gate)
                return [.. binders.Values];
        }
    }

    /// <summary>Creates the class tables of every exported type in <paramref name="s"/>.</summary>
    internal static void RegisterAll(LuaState s)
    {
        var L = s.Handle;
        foreach (var b in All.OrderBy(b => b.Name.Count(c => c == '.')).ThenBy(b => b.Name, StringComparer.Ordinal))
            RegisterClass(s, L, b);
    }

    private static void RegisterClass(LuaState s, IntPtr L, LuaTypeBinder b)
    {
        var top = lua_gettop(L);
        var parts = b.Name.Split('.');
        lua_rawgeti(L, LUA_REGISTRYINDEX, 2); // LUA_RIDX_GLOBALS
        for (var i = 0; i < parts.Length - 1; i++)
        {
            PushString(L, parts[i]);
            if (lua_rawget(L, -2) != LUA_TTABLE)
            {
                Pop(L, 1);
                lua_createtable(L, 0, 4);
                PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_rotate(L, -2, 1);
            Pop(L, 1);
        }

        // The class table itself; an existing table (for example an outer table made above) is reused.
        PushString(L, parts[^1]);
        if (lua_rawget(L, -2) != LUA_TTABLE)
        {
            Pop(L, 1);
            lua_createtable(L, 0, b.StaticMembers.Length);
            PushString(L, parts[^1]);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        var cls = lua_gettop(L);

        foreach (var (name, value) in b.EnumValues)
        {
            lua_pushinteger(L, value);
            lua_setfield(L, cls, name);
        }

        lua_createtable(L, 0, 0);
        var getters = lua_gettop(L);
        lua_createtable(L, 0, 0);
        var setters = lua_gettop(L);
        foreach (var m in b.StaticMembers)
        {
            PushFunction(s, L, m);
            lua_setfield(L, m.Kind switch { LuaMemberKind.Getter => getters, LuaMemberKind.Setter => setters, _ => cls }, m.Name);
        }

        PushTemplate(s, L, ClassTemplate, "=class");
        lua_pushvalue(L, cls);
        lua_pushvalue(L, getters);
        lua_pushvalue(L, setters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.ConfigRef);
        PushString(L, b.Name);
        s.PushObject(L, b.Type);
        LuaErrors.PushFail(L);
        if (LuaNative.PCall(L, 7, 0, 0) != LUA_OK)
            throw new InvalidOperationException("Lua class table of " + b.Name + " failed: " + ToStringRaw(L, -1));
        lua_settop(L, top);
    }

    /// <summary>Creates the instance metatable of <paramref name="type"/> and gives its registry reference.</summary>
    internal static int CreateMetatable(LuaState s, IntPtr L, Type type)
    {
        var b = Find(type);
        if (b == null)
            return LuaReflection.CreateMetatable(s, L, type);

        var top = lua_gettop(L);
        lua_createtable(L, 0, 8);
        var mt = lua_gettop(L);
        lua_createtable(L, 0, b.InstanceMembers.Length);
        var members = lua_gettop(L);
        lua_createtable(L, 0, 0);
        var getters = lua_gettop(L);
        lua_createtable(L, 0, 0);
        var setters = lua_gettop(L);
        foreach (var m in b.InstanceMembers)
        {
            PushFunction(s, L, m);
            lua_setfield(L, m.Kind switch { LuaMemberKind.Getter => getters, LuaMemberKind.Setter => setters, _ => members }, m.Name);
        }
        // The type's own members win over extension methods of the same name.
        foreach (var m in ExtensionMembers(type))
        {
            if (lua_getfield(L, members, m.Name) == LUA_TNIL)
            {
                PushFunction(s, L, m);
                lua_setfield(L, members, m.Name);
            }
            Pop(L, 1);
        }

        PushTemplate(s, L, InstanceTemplate, "=instance");
        lua_pushvalue(L, members);
        lua_pushvalue(L, getters);
        lua_pushvalue(L, setters);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.ConfigRef);
        PushString(L, b.Name);
        LuaErrors.PushFail(L);
        if (LuaNative.PCall(L, 6, 2, 0) != LUA_OK)
            throw new InvalidOperationException("Lua metatable of " + b.Name + " failed: " + ToStringRaw(L, -1));
        lua_setfield(L, mt, "__newindex");
        lua_setfield(L, mt, "__index");
        FinishMetatable(s, L, mt, b.Name);
        lua_pushvalue(L, mt);
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Adds __name, __tostring and __gc to the metatable at <paramref name="mt"/>.</summary>
    internal static void FinishMetatable(LuaState s, IntPtr L, int mt, string name)
    {
        PushString(L, name);
        lua_setfield(L, mt, "__name");
        PushFunction(s, L, new LuaMember("__tostring", LuaMemberKind.Method, &ToStringMeta, 1, true));
        lua_setfield(L, mt, "__tostring");
        lua_pushvalue(L, mt);
        s.MarkOwnMetatable(L);
        Pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringMeta(IntPtr L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            var o = s.ObjectAt(L, 1);
            LuaNative.PushString(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "tostring");
        }
    }

    /// <summary>Pushes a bound function: the wrapper as a C closure whose first upvalue is the state id.</summary>
    public static void PushFunction(LuaState s, IntPtr L, in LuaMember m)
    {
        lua_pushinteger(L, s.Id);
        lua_pushcclosure(L, m.Function, 1);
    }

    /// <summary>Pushes a bound function with an extra integer upvalue after the state id (for hand-written wrappers).</summary>
    public static void PushFunction(LuaState s, IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function, long upvalue2)
    {
        lua_pushinteger(L, s.Id);
        lua_pushinteger(L, upvalue2);
        lua_pushcclosure(L, function, 2);
    }

    private static void PushTemplate(LuaState s, IntPtr L, string source, string name) => s.PushCompiled(L, source, name);
}
