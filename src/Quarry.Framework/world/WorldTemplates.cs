using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>Copies of the map templates kept in the built-in resource store.</summary>
internal static class WorldTemplates
{
    /// <summary>A copy of the template at <paramref name="path"/> under <paramref name="parent"/>, or none (logged) when the store has no such template.</summary>
    public static SceneObject? Instantiate(string path, Transform parent)
    {
        var template = Resources.Load<PrefabAsset>(path);
        if (template is null)
        {
            Log.Error("No template \"" + path + "\" in the built-in resources.");
            return null;
        }
        return (SceneObject)EngineObject.Instantiate<EngineObject>(template, parent);
    }
}
