using Quarry.Engine;

namespace Quarry.Framework;

/// <summary>Table files as text assets: ".csv" files of the built-in store read as text like ".txt" ones (bundles tag them so already).</summary>
public static class TableAssets
{
    private static bool registered;

    /// <summary>Lets the built-in store read ".csv" files as text assets; safe to call more than once.</summary>
    public static void RegisterStoreLoader()
    {
        if (registered)
            return;
        registered = true;
        Resources.RegisterLoader(".csv", typeof(TextAsset), static (n, f) => new TextAsset(n, File.ReadAllBytes(f)));
    }

    /// <summary>The text asset of a table at a project path ("Tables/Items.csv") through the load manager, or none.</summary>
    public static TextAsset? Load(string path)
    {
        RegisterStoreLoader();
        return LoadManager.Instance?.LoadSync<TextAsset>(path);
    }

    /// <summary>Reads the table at <paramref name="path"/> into a new collection; none when the file is missing.</summary>
    /// <exception cref="InvalidDataException">The table does not read.</exception>
    public static DataCollection<K, T>? LoadCollection<K, T>(string path)
        where K : notnull
        where T : class, new()
    {
        if (Load(path) is not { } asset)
            return null;
        var c = new DataCollection<K, T>();
        c.Load(asset.Bytes);
        return c;
    }
}
