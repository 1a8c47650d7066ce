/*
 * Finds the fields that make up a component's saved state and copies their values from one
 * instance to another. CopyFields passes each value through the recursive CopyValue, which uses
 * the caller's map to redirect references to objects that were copied themselves. The map must
 * therefore be complete before the first CopyFields call. SavedFields is also what decides which
 * fields a scene document may set.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarry.Engine;

/// <summary>Copies the saved fields of one component onto another, remapping references inside the copied tree.</summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Public instance fields and [SerializeField] fields, from the type up to (not including) the engine bases.</summary>
    public static FieldInfo[] SavedFields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Each level is read with DeclaredOnly because reflection does not return a base class's
        // private fields through a derived type. Fields of the most derived class come first in
        // the list.
        for (var cur = t; cur is not null && cur != typeof(Behaviour) && cur != typeof(Component) && cur != typeof(EngineObject); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)))
                    continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                    list.Add(f);
            }
        }

        return [.. list];
    });

    /// <summary>
    /// The field list comes from the source's type, so the target must be of that type or derive
    /// from it.
    /// </summary>
    public static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in SavedFields(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), map, 0));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // A reference into the copied tree moves to the copy; one to an object outside it,
                // such as a shared asset, stays as it is.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Delegate:
                // Callbacks are not saved state; a copy starts without them.
                return null;
        }

        var type = value.GetType();
        // Values nested more than 8 levels deep are shared instead of copied, which also ends the
        // recursion when objects refer to each other in a circle.
        if (type.IsPrimitive || type.IsEnum || depth > 8)
            return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
                list.Add(CopyValue(item, map, depth + 1));
            return list;
        }

        // A struct is handed over whole; the walk does not go into its fields.
        if (type.IsValueType)
            return value;
        if (type.IsDefined(typeof(SerializableAttribute)) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            // Inside a plain serializable object non-public fields are copied without needing
            // SerializeField, unlike those of a component.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
                    f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            }

            return copy;
        }

        return value;
    }
}
