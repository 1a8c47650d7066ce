namespace Quarry.Engine;

/// <summary>The on-disk cache of downloaded asset bundles under the data directory.</summary>
public static class Caching
{
    public static string CacheDirectory => Path.Combine(Application.PersistentDataPath, "BundleCache");

    /// <summary>Deletes every cached bundle; true when the cache is empty afterwards.</summary>
    public static bool ClearCache()
    {
        var dir = CacheDirectory;
        if (!Directory.Exists(dir))
            return true;
        try
        {
            Directory.Delete(dir, recursive: true);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
