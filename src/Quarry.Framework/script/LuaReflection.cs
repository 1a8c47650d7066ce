/*
 * Gives objects of unexported types a metatable whose handlers look members up by name at run
 * time. CreateMetatable builds it once for a type and returns its registry reference. Index
 * resolves list elements, methods, properties and fields; a method becomes a closure over Call
 * that carries the id of its overload group. Call later uses that id to fetch the overloads and
 * picks one by the arguments on the stack. The group tables are static and shared between states,
 * while the closures are cached in the metatable's own state.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Quarry.Framework.LuaNative;

namespace Quarry.Framework;

/// <summary>
/// The slow path for objects of types nobody exported: members are found and called by reflection.
/// Errors are still raised by the error carrier after the wrapper has returned, never as a native jump.
/// </summary>
internal static unsafe class LuaReflection
{
    /// <summary>
    /// Guards methodGroups and groupIds together. Groups are appended and never removed or moved,
    /// because Lua closures keep their list index.
    /// </summary>
    private static readonly object gate = new();
    private static readonly List<MethodInfo[]> methodGroups = [];
    private static readonly Dictionary<(Type, string), int> groupIds = [];

    /// <summary>
    /// Returns a registry reference to the new metatable and restores the stack to its height on
    /// entry.
    /// </summary>
    internal static int CreateMetatable(LuaState s, IntPtr L, Type type)
    {
        var top = lua_gettop(L);
        lua_createtable(L, 0, 8);
        var mt = lua_gettop(L);
        LuaTypeRegistry.PushFunction(s, L, new LuaMember("__index", LuaMemberKind.Method, &Index, 2, true));
        lua_setfield(L, mt, "__index");
        LuaTypeRegistry.PushFunction(s, L, new LuaMember("__newindex", LuaMemberKind.Method, &NewIndex, 3, false));
        lua_setfield(L, mt, "__newindex");
        // Tests the non-generic interface, so a type with just the generic one, such as HashSet,
        // gets no __len.
        if (typeof(ICollection).IsAssignableFrom(type))
        {
            LuaTypeRegistry.PushFunction(s, L, new LuaMember("__len", LuaMemberKind.Method, &Length, 1, true));
            lua_setfield(L, mt, "__len");
        }
        lua_createtable(L, 0, 0);
        lua_setfield(L, mt, "__methods");
        LuaTypeRegistry.FinishMetatable(s, L, mt, type.Name);
        lua_pushvalue(L, mt);
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return r;
    }

    /// <summary>
    /// Resolves a read in a fixed order: numeric index on a list, cached method, method group,
    /// property, field. A method therefore hides a property or field that the same lookup would
    /// find later.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(IntPtr L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            var self = s.ObjectAt(L, 1) ?? throw new LuaArgumentException("bad self (object expected)");
            var type = self.GetType();
            if (lua_type(L, 2) == LUA_TNUMBER && self is IList list)
            {
                // Indices are zero-based as in .NET, unlike Lua tables: with three elements, 0 to
                // 2 give values, while 3 or -1 gives nil instead of an error.
                var i = (int)LuaConv.CheckInteger(L, 2);
                LuaConv.PushObject(L, s, i >= 0 && i < list.Count ? list[i] : null);
                return 1;
            }
            var name = LuaConv.CheckString(L, 2) ?? "";

            // Method closures are cached in the metatable's __methods table.
            lua_getmetatable(L, 1);
            LuaNative.lua_getfield(L, -1, "__methods");
            LuaNative.PushString(L, name);
            if (lua_rawget(L, -2) == LUA_TFUNCTION)
                return 1;
            // Drops the nil of the failed lookup but leaves __methods on top, where the caching
            // below expects it.
            Pop(L, 1);

            var group = MethodGroup(type, name);
            if (group >= 0)
            {
                LuaTypeRegistry.PushFunction(s, L, &Call, group);
                LuaNative.PushString(L, name);
                lua_pushvalue(L, -2);
                // The stack is now __methods, closure, name, closure, so -4 is the cache table.
                // The set pops the top two and leaves the first closure as the result.
                lua_rawset(L, -4);
                return 1;
            }

            var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
            if (type.GetProperty(name, flags) is { CanRead: true } p && p.GetIndexParameters().Length == 0)
            {
                LuaConv.PushObject(L, s, p.GetValue(p.GetMethod!.IsStatic ? null : self));
                return 1;
            }
            if (type.GetField(name, flags) is { } f)
            {
                LuaConv.PushObject(L, s, f.GetValue(f.IsStatic ? null : self));
                return 1;
            }
            // An unknown name is an error or a plain nil, depending on this setting of the state.
            if (s.IndexError)
                throw new InvalidOperationException($"field or property '{name}' does not exist on {type.Name}");
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "__index");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndex(IntPtr L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            var self = s.ObjectAt(L, 1) ?? throw new LuaArgumentException("bad self (object expected)");
            var type = self.GetType();
            if (lua_type(L, 2) == LUA_TNUMBER && self is IList list)
            {
                // Unlike a read, a write outside the range is not checked here: the list's own
                // exception becomes the script error, so a script cannot append this way.
                var i = (int)LuaConv.CheckInteger(L, 2);
                // Picks the type the Lua value is converted to: int for int[], string for
                // List<string>, object for a list without type arguments such as ArrayList.
                var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments().FirstOrDefault() ?? typeof(object);
                list[i] = LuaConv.ToType(L, s, 3, elementType);
                return 0;
            }
            var name = LuaConv.CheckString(L, 2) ?? "";
            var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
            if (type.GetProperty(name, flags) is { CanWrite: true } p && p.GetIndexParameters().Length == 0)
            {
                p.SetValue(p.SetMethod!.IsStatic ? null : self, LuaConv.ToType(L, s, 3, p.PropertyType));
                return 0;
            }
            // Readonly and const fields do not match and fall through to the error below.
            if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } f)
            {
                f.SetValue(f.IsStatic ? null : self, LuaConv.ToType(L, s, 3, f.FieldType));
                return 0;
            }
            throw new InvalidOperationException($"field or property '{name}' cannot be set on {type.Name}");
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "__newindex");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Length(IntPtr L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            lua_pushinteger(L, s.ObjectAt(L, 1) is ICollection c ? c.Count : 0);
            return 1;
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, "__len");
        }
    }

    /// <summary>
    /// Calls the first overload that fits. Candidates come in order of parameter count and are not
    /// ranked, so among overloads of equal length the first whose parameters can all be converted
    /// wins.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(IntPtr L)
    {
        var name = "method";
        try
        {
            var s = LuaState.FromUpvalue(L);
            // The second upvalue is the group id that Index passed when it made the closure.
            var group = (int)lua_tointegerx(L, UpvalueIndex(2), null);
            MethodInfo[] methods;
            lock (gate)
                methods = methodGroups[group];
            name = methods[0].Name;
            var n = lua_gettop(L);
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                // An instance method has self at stack index 1, so its arguments start at 2. For
                // obj:Add(5, 6), n is 3 and 3 - 2 + 1 = 2 parameters are needed. A static method
                // counts from 1, so calling it with a colon makes the object its first argument.
                var first = m.IsStatic ? 1 : 2;
                if (!m.IsStatic && s.ObjectAt(L, 1) == null)
                    continue;
                // The count must match exactly: optional parameters have to be passed, and a
                // params array counts as one argument.
                if (n - first + 1 != ps.Length)
                    continue;
                var fits = true;
                for (var i = 0; i < ps.Length && fits; i++)
                    fits = LuaConv.CanConvert(L, s, first + i, ps[i].ParameterType);
                if (!fits)
                    continue;
                var args = new object?[ps.Length];
                for (var i = 0; i < ps.Length; i++)
                    args[i] = LuaConv.ToType(L, s, first + i, ps[i].ParameterType);
                var result = m.Invoke(m.IsStatic ? null : s.ObjectAt(L, 1), args);
                if (m.ReturnType == typeof(void))
                    return 0;
                LuaConv.PushObject(L, s, result);
                return 1;
            }
            throw new LuaArgumentException($"no overload of {name} takes these {n} arguments");
        }
        catch (Exception e)
        {
            return LuaConv.Error(L, e, name);
        }
    }

    /// <summary>
    /// Returns the id of the public overloads with this name, or -1 if there are none. Misses are
    /// stored too, so a property name is not searched for among the methods on each read.
    /// </summary>
    private static int MethodGroup(Type type, string name)
    {
        lock (gate)
        {
            if (groupIds.TryGetValue((type, name), out var id))
                return id;
            // Generic definitions are left out because they cannot be invoked without type
            // arguments, and by-ref and pointer parameters because Call passes plain converted
            // values.
            var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.GetParameters().Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
                .OrderBy(m => m.GetParameters().Length)
                .ToArray();
            // The count before the append is the index the new group gets: with five groups
            // stored, the next id is 5.
            id = methods.Length == 0 ? -1 : methodGroups.Count;
            if (methods.Length > 0)
                methodGroups.Add(methods);
            groupIds[(type, name)] = id;
            return id;
        }
    }
}
