using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Quarry.Engine;

/// <summary>
/// The versioned bundle cache on disk under the data directory. A bundle is kept under a hash of its
/// location and its content hash, never under its name, so two locations with one name never collide and a
/// new version of a location replaces the older ones. Only intact bundle files are kept, and every read checks
/// the file's own digest, so a write torn by a crash reads as damaged and is fetched again. Safe from any thread.
/// </summary>
public static class Caching
{
    private const string Extension = ".bundle";
    private const int MaxRememberedLocations = 16_384;

    // PERF: the loads of different locations write at once; only one location's own changes, and a clearing of
    // the whole cache, wait for each other (a single lock made a cold load of many bundles write them one by one).
    private static readonly ReaderWriterLockSlim whole = new(LockRecursionPolicy.NoRecursion);
    private static readonly object[] stripes = MakeStripes(64);

    // PERF: a load asks for its location's folder several times; the hash of the text is worked out once.
    private static readonly ConcurrentDictionary<string, string> folderNames = new(StringComparer.Ordinal);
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
    public static string LocationDirectory(string location) => Path.Combine(CacheDirectory, FolderName(location));

    private static string FolderName(string location)
    {
        if (folderNames.TryGetValue(location, out var name))
            return name;
        name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(location)).AsSpan(0, 16));
        if (folderNames.Count >= MaxRememberedLocations)
            folderNames.Clear();
        folderNames[location] = name;
        return name;
    }

    private static object[] MakeStripes(int count)
    {
        var made = new object[count];
        for (var i = 0; i < count; i++)
            made[i] = new object();
        return made;
    }

    // The same folder always takes the same stripe, so one location's store, load and clear never overlap.
    private static object StripeOf(string folder) => stripes[(int)((uint)StringComparer.Ordinal.GetHashCode(folder) % (uint)stripes.Length)];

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
        var dir = LocationDirectory(location);
        var path = CachePath(location, hash);
        whole.EnterReadLock();
        try
        {
            lock (StripeOf(dir))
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
        finally
        {
            whole.ExitReadLock();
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
        whole.EnterReadLock();
        try
        {
            lock (StripeOf(dir))
            {
                // A folder made just now holds no older versions: the listing is skipped.
                var existed = Directory.Exists(dir);
                if (!existed)
                    Directory.CreateDirectory(dir);
                // Written aside and renamed, so the name never shows a part of a file; the digest catches the rest.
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

                if (!existed)
                    return;
                foreach (var other in Directory.EnumerateFiles(dir))
                {
                    if (other != path)
                        File.Delete(other);
                }
            }
        }
        finally
        {
            whole.ExitReadLock();
        }
    }

    /// <summary>Removes every cached version of a location.</summary>
    public static bool ClearAllCachedVersions(string location)
    {
        var dir = LocationDirectory(location);
        whole.EnterReadLock();
        try
        {
            lock (StripeOf(dir))
                return DeleteDirectory(dir);
        }
        finally
        {
            whole.ExitReadLock();
        }
    }

    /// <summary>Removes the cached versions of a location other than <paramref name="hash"/>.</summary>
    public static void ClearOtherCachedVersions(string location, Hash128 hash)
    {
        var dir = LocationDirectory(location);
        var keep = CachePath(location, hash);
        whole.EnterReadLock();
        try
        {
            lock (StripeOf(dir))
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
        finally
        {
            whole.ExitReadLock();
        }
    }

    /// <summary>Deletes every cached bundle; true when the cache is empty afterwards.</summary>
    public static bool ClearCache()
    {
        readyDirectory = null;
        whole.EnterWriteLock();
        try
        {
            return DeleteDirectory(CacheDirectory);
        }
        finally
        {
            whole.ExitWriteLock();
        }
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

    // Called under the lock of what it deletes.
    private static bool DeleteDirectory(string dir)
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
