/*
 * Turns a component type name into a Type for code that builds objects from text. Find asks the
 * explicit registrations first, then a cache filled by scanning the loaded assemblies. Failed
 * scans are cached too, so ForgetMisses has to run before a name that failed earlier can be found
 * in a newly loaded assembly.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarry.Engine;

/// <summary>Resolves component type names used in documents: full name, or the bare class name.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type?> cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type> registered = new(StringComparer.Ordinal);

    /// <summary>Registers a type under a name of the caller's choice (besides its own names).</summary>
    public static void Register(Type type, string? name = null) => registered[name ?? type.Name] = type;

    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (registered.TryGetValue(name, out var r))
            return r;
        return cache.GetOrAdd(name, static n =>
        {
            // A full-name match returns at once, while a bare-name match is only remembered, since
            // a later assembly may still hold the full name. Among equal bare names the first one
            // met wins.
            Type? byShortName = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic)
                    continue;
                Type[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    // When some types of an assembly fail to load, the exception still carries the
                    // loadable ones, with null in place of the others.
                    types = e.Types.Where(t => t is not null).ToArray()!;
                }

                foreach (var t in types)
                {
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)
                        continue;
                    if (t.FullName == n)
                        return t;
                    if (t.Name == n && byShortName is null)
                        byShortName = t;
                }
            }

            return byShortName;
        });
    }

    internal static void ForgetMisses()
    {
        // Removing entries during this loop is allowed because ConcurrentDictionary's enumerator
        // tolerates changes.
        foreach (var (k, v) in cache)
        {
            if (v is null)
                cache.TryRemove(k, out _);
        }
    }
}
