namespace Quarry.Engine.Rendering;

/// <summary>
/// The project's sorting layers, drawn in list order: "Default" first, then "UI". Renderers and canvases
/// name a layer; an unknown name sorts as "Default".
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> layers = ["Default", "UI"];

    public static IReadOnlyList<string> Layers => layers;

    /// <summary>Position of a layer in drawing order; 0 (Default) for unknown names.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return 0;
        var i = layers.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    public static bool Exists(string name) => layers.Contains(name);

    /// <summary>Adds a layer drawn after the existing ones.</summary>
    public static void Add(string name)
    {
        if (!layers.Contains(name))
            layers.Add(name);
    }
}
