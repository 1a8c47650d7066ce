namespace Quarry.Engine;

/// <summary>Counts of what the running engine holds, for checks from outside (a restart that must leave nothing behind).</summary>
public static class EngineDiagnostics
{
    /// <summary>Live scene objects, inactive ones included; 0 without a running host.</summary>
    public static int SceneObjectCount => World.HasCurrent ? World.Current.LiveObjects().Count() : 0;

    /// <summary>Live components on live scene objects.</summary>
    public static int ComponentCount
    {
        get
        {
            if (!World.HasCurrent)
                return 0;
            var count = 0;
            foreach (var obj in World.Current.LiveObjects())
            {
                foreach (var component in obj.Components)
                    count += component.IsAlive ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Coroutines running or waiting.</summary>
    public static int CoroutineCount => World.HasCurrent ? World.Current.Coroutines.Count : 0;
}
