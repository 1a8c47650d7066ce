namespace Quarry.Framework;

/// <summary>The asset loader over bundles and the resource store.</summary>
public static class AssetLoader
{
    private static bool useResourceOnly;

    /// <summary>When true, assets come from the built-in resource store only.</summary>
    public static bool UseResourceOnly
    {
        get => useResourceOnly;
        set
        {
            useResourceOnly = value;
            NotBuiltYet.Say("AssetLoader", "UseResourceOnly is recorded but no asset loader reads it");
        }
    }
}
