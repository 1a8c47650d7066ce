using System.Security.Cryptography;
using System.Text;
using Quarry.Engine.Logging;

namespace Quarry.Engine;

/// <summary>
/// The versioned cache of downloaded asset bundles under the data directory. A version is kept under a hash
/// of its location and the hash it was requested with (never under the bundle's name), so a new version of
/// a location replaces the older ones and two locations never share an entry.
/// </summary>
public static class Caching
{
    private const string DataFile = "__data";
    private const string InfoFile = "__info";
    private static readonly object storeLock = new();

    public static string CacheDirectory => Path.Combine(Application.PersistentDataPath, "BundleCache");

    /// <summary>True once the cache directory exists or could be made; bundle requests wait for it.</summary>
    public static bool Ready
    {
        get
        {
            try
            {
                Directory.CreateDirectory(CacheDirectory);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>Deletes every cached bundle; true when the cache is empty afterwards.</summary>
    public static bool ClearCache()
    {
        var dir = CacheDirectory;
        lock (storeLock)
        {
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

    public static bool IsVersionCached(string location, Hash128 hash) => TryGetCachedPath(location, hash, out _);

    /// <summary>The file of the cached version, when there is one.</summary>
    public static bool TryGetCachedPath(string location, Hash128 hash, out string path)
    {
        path = Path.Combine(LocationDirectory(location), hash.ToString(), DataFile);
        return File.Exists(path);
    }

    /// <summary>Keeps <paramref name="bytes"/> as the version <paramref name="hash"/> of <paramref name="location"/>; older versions of it go.</summary>
    public static void Store(string location, Hash128 hash, byte[] bytes)
    {
        var locationDir = LocationDirectory(location);
        var versionDir = Path.Combine(locationDir, hash.ToString());
        lock (storeLock)
        {
            Directory.CreateDirectory(versionDir);
            var target = Path.Combine(versionDir, DataFile);
            var temp = target + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
            File.WriteAllText(Path.Combine(locationDir, InfoFile), location, Encoding.UTF8);
            foreach (var other in Directory.EnumerateDirectories(locationDir))
            {
                if (!string.Equals(Path.GetFileName(other), hash.ToString(), StringComparison.Ordinal))
                    TryDelete(other);
            }
        }
    }

    /// <summary>Forgets one cached version (a copy that turned out damaged).</summary>
    public static void Remove(string location, Hash128 hash)
    {
        lock (storeLock)
            TryDelete(Path.Combine(LocationDirectory(location), hash.ToString()));
    }

    private static string LocationDirectory(string location) =>
        Path.Combine(CacheDirectory, Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(location))));

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Bundle cache: cannot delete '" + dir + "': " + e.Message);
        }
    }
}
