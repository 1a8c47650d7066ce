/*
 * Finds by reflection which per-frame and application methods a Behaviour subclass overrides, and
 * caches the result so later instances of that type reuse it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarry.Engine;

/// <summary>Which lifecycle hooks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> cache = new();

    public bool Update;
    public bool LateUpdate;
    public bool FixedUpdate;
    public bool Application;

    public static BehaviourHooks For(Type type) => cache.GetOrAdd(type, static t => new BehaviourHooks
    {
        Update = Overrides(t, "Update"),
        LateUpdate = Overrides(t, "LateUpdate"),
        FixedUpdate = Overrides(t, "FixedUpdate"),
        Application = Overrides(t, "OnApplicationFocus", typeof(bool)) || Overrides(t, "OnApplicationPause", typeof(bool)) || Overrides(t, "OnApplicationQuit"),
    });

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
        // The base definition must belong to Behaviour, so an unrelated method hiding Update does
        // not count; the declaring type must differ, so the inherited empty version does not
        // either.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
