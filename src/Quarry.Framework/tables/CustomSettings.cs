using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Settings kept as a data asset named after their class in the built-in resource store; one process-wide <see cref="Instance"/>.</summary>
public class CustomSettings<T> : QuarryScriptableObject where T : CustomSettings<T>, new()
{
    /// <summary>Where such assets are authored.</summary>
    public const string SettingsDirectory = "Assets/Resources";

    static CustomSettings() => DataAssetDocuments.Register<T>();

    public static T? Instance { get; private set; }

    /// <summary>The instance: on first use read from the store under the class's name, or made fresh when the store has none.</summary>
    public static T Load()
    {
        if (Instance is { IsAlive: true } held)
            return held;
        T? loaded = null;
        try
        {
            loaded = Resources.Load<T>(typeof(T).Name);
        }
        catch (InvalidDataException e)
        {
            Quarry.Engine.Logging.Log.Error(typeof(T).Name + " settings do not read, defaults used: " + e.Message);
        }
        return Instance = loaded ?? new T();
    }
}
