namespace Quarry.Engine.Rendering;

/// <summary>
/// The project's 32 object layers and masks of them. Layers 0..7 are built in ("Default", "TransparentFX",
/// "Ignore Raycast", "Water", "UI" at 5); the project adds "SceneUI" at 8.
/// </summary>
public struct LayerMask
{
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "SceneUI";
    }

    public int Value;

    public LayerMask(int value)
    {
        Value = value;
    }

    public const int Everything = ~0;

    /// <summary>The layer of a name, or −1 when the project has none.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i] == name)
                return i;
        }
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";

    /// <summary>The mask of the named layers (unknown names are ignored).</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0)
                mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a user layer (8..31) in the project settings.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 8 || layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), "Only user layers 8..31 can be named.");
        names[layer] = name;
    }

    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;

    public static implicit operator LayerMask(int v) => new(v);
}
