using System.Security.Cryptography;
using System.Text;

namespace Quarry.Engine;

/// <summary>
/// The versioned bundle cache on disk under the data directory. A bundle is kept under a hash of its
/// location and its content hash, never under its name, so two locations with one name never collide and a
/// new version of a location replaces the older ones. Only intact bundle files are kept. Safe from any thread.
/// </summary>
public static class Caching
{
    private const string Extension = ".bundle";
    private static readonly object gate = new();
    private static volatile string? readyDirectory;

    public static string CacheDirectory => Path.Combine(Application.PersistentDataPath, "BundleCache");

    /// <summary>True once the cache directory exists and can be used.</summary>
    public static bool ready
    {
        get
        {
            var dir = CacheDirectory;
            // PERF: asked every frame while a load waits; the directory is made once per data directory.
            if (dir == readyDirectory)
                return true;
            try
            {
                Directory.CreateDirectory(dir);
                readyDirectory = dir;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>The folder of one location: the first 128 bits of the SHA-256 of its text, in hexadecimal.</summary>
    public static string LocationDirectory(string location) =>
        Path.Combine(CacheDirectory, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(location)).AsSpan(0, 16)));

    /// <summary>Where the version <paramref name="hash"/> of <paramref name="location"/> is kept.</summary>
    public static string CachePath(string location, Hash128 hash) => Path.Combine(LocationDirectory(location), hash + Extension);

    /// <summary>Whether that version of the location is in the cache.</summary>
    public static bool IsVersionCached(string location, Hash128 hash) => File.Exists(CachePath(location, hash));

    /// <summary>The cached versions of a location (at most one after a <see cref="Store"/>).</summary>
    public static Hash128[] GetCachedVersions(string location)
    {
        var dir = LocationDirectory(location);
        if (!Directory.Exists(dir))
            return [];
        return [.. Directory.EnumerateFiles(dir, "*" + Extension).Select(f => Hash128.Parse(Path.GetFileNameWithoutExtension(f))).Where(h => h.IsValid)];
    }

    /// <summary>
    /// The bytes of the cached version, or null when it is not cached. A cached file that no longer reads as
    /// an intact bundle is removed, so the next request fetches it again.
    /// </summary>
    public static byte[]? TryLoad(string location, Hash128 hash)
    {
        var path = CachePath(location, hash);
        lock (gate)
        {
            if (!File.Exists(path))
                return null;
            try
            {
                var bytes = File.ReadAllBytes(path);
                AssetBundleFile.Parse(bytes, location);
                return bytes;
            }
            catch (InvalidAssetBundleException)
            {
                File.Delete(path);
                return null;
            }
            catch (IOException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// Keeps <paramref name="bytes"/> as the version <paramref name="hash"/> of the location and removes its
    /// older versions. Bytes that are not an intact bundle are not kept.
    /// </summary>
    /// <exception cref="InvalidAssetBundleException">The bytes are not an intact bundle.</exception>
    public static void Store(string location, Hash128 hash, byte[] bytes)
    {
        AssetBundleFile.Parse(bytes, location);
        StoreChecked(location, hash, bytes);
    }

    /// <summary>As <see cref="Store"/>, for bytes the caller has just parsed as an intact bundle.</summary>
    internal static void StoreChecked(string location, Hash128 hash, byte[] bytes)
    {
        if (!hash.IsValid)
            throw new ArgumentException("a cached version needs a valid hash", nameof(hash));
        var dir = LocationDirectory(location);
        var path = CachePath(location, hash);
        lock (gate)
        {
            Directory.CreateDirectory(dir);
            var temp = path + ".tmp";
            try
            {
                using (var file = DataFiles.Create(temp))
                    file.Write(bytes);
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                // A write cut short (a full disk) must not keep its part: it would fill the disk until the next start.
                DeleteQuietly(temp);
                throw;
            }

            foreach (var other in Directory.EnumerateFiles(dir))
            {
                if (other != path)
                    File.Delete(other);
            }
        }
    }

    /// <summary>Removes every cached version of a location.</summary>
    public static bool ClearAllCachedVersions(string location) => DeleteDirectory(LocationDirectory(location));

    /// <summary>Removes the cached versions of a location other than <paramref name="hash"/>.</summary>
    public static void ClearOtherCachedVersions(string location, Hash128 hash)
    {
        var dir = LocationDirectory(location);
        var keep = CachePath(location, hash);
        lock (gate)
        {
            if (!Directory.Exists(dir))
                return;
            foreach (var other in Directory.EnumerateFiles(dir))
            {
                if (other != keep)
                    File.Delete(other);
            }
        }
    }

    /// <summary>Deletes every cached bundle; true when the cache is empty afterwards.</summary>
    public static bool ClearCache()
    {
        readyDirectory = null;
        return DeleteDirectory(CacheDirectory);
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool DeleteDirectory(string dir)
    {
        lock (gate)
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
}
