/*
 * Exercises the on-disk bundle cache through the static Caching methods, where an entry is keyed
 * by location and version hash together. Store checks the bytes, writes them and evicts other
 * versions of the same location; TryLoad gives the bytes back, or null when there is no usable
 * entry. The cache is static state, so each test runs inside its own TestHost, and most hashes are
 * computed from the payload stored.
 */
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Assets;

public sealed class CachingTests : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// The two payloads share a bundle name and differ in content, so their hashes differ and they
    /// act as two versions of one bundle.
    /// </summary>
    private readonly byte[] v1 = new AssetBundleFile("ui/login", [], [BundleFixtures.Text("a.txt", "one")]).ToBytes();
    private readonly byte[] v2 = new AssetBundleFile("ui/login", [], [BundleFixtures.Text("a.txt", "two")]).ToBytes();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_stored_version_is_found_under_its_location_and_hash_only()
    {
        Assert.True(Caching.ready);
        const string location = "http://127.0.0.1:1/Bundle/ui/login";
        var h1 = Hash128.Compute(v1);
        Caching.Store(location, h1, v1);
        Assert.True(Caching.IsVersionCached(location, h1));
        Assert.Equal(v1, Caching.TryLoad(location, h1));
        Assert.Null(Caching.TryLoad(location, Hash128.Compute(v2)));
        // Same bundle name elsewhere: another entry.
        Assert.Null(Caching.TryLoad("http://127.0.0.1:2/Bundle/ui/login", h1));
        Assert.StartsWith(Caching.CacheDirectory, Caching.CachePath(location, h1), StringComparison.Ordinal);
        // The path under the cache directory must not show the bundle's name, so callers find a
        // file through CachePath and not by guessing it.
        Assert.DoesNotContain("login", Path.GetRelativePath(Caching.CacheDirectory, Caching.CachePath(location, h1)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_version_evicts_the_older_ones_of_its_location_only()
    {
        const string a = "file:///d/Bundle/ui/login";
        const string b = "file:///e/Bundle/ui/login";
        Caching.Store(a, Hash128.Compute(v1), v1);
        Caching.Store(b, Hash128.Compute(v1), v1);
        // This second store under the same location is what evicts v1 there; the equal hash stored
        // under the other location has to survive it.
        Caching.Store(a, Hash128.Compute(v2), v2);
        Assert.Equal([Hash128.Compute(v2)], Caching.GetCachedVersions(a));
        Assert.Equal([Hash128.Compute(v1)], Caching.GetCachedVersions(b));

        Caching.ClearAllCachedVersions(b);
        Assert.Empty(Caching.GetCachedVersions(b));
        Assert.True(Caching.ClearCache());
        Assert.Empty(Caching.GetCachedVersions(a));
    }

    [Fact]
    public void Bytes_that_are_not_a_bundle_are_never_kept()
    {
        const string location = "file:///d/Bundle/x";
        var h = new Hash128(0, 0, 0, 1);
        // Dropping the last byte is enough to make the bundle invalid, and Store throws before
        // anything is kept.
        var e = Assert.Throws<InvalidAssetBundleException>(() => Caching.Store(location, h, v1[..^1]));
        Assert.Equal("Invalid AssetBundle. " + location, e.Message);
        Assert.False(Caching.IsVersionCached(location, h));
    }

    [Fact]
    public void A_cached_file_damaged_on_disk_is_dropped_so_it_is_fetched_again()
    {
        const string location = "file:///d/Bundle/x";
        var h = Hash128.Compute(v1);
        Caching.Store(location, h, v1);
        // Overwrites the stored file behind the cache's back with its first ten bytes.
        File.WriteAllBytes(Caching.CachePath(location, h), v1[..10]);
        // The load itself notices the damage and removes the entry, so it has to come before the
        // check that the version is gone.
        Assert.Null(Caching.TryLoad(location, h));
        Assert.False(Caching.IsVersionCached(location, h));
    }

    [Fact]
    public void Stores_from_many_threads_keep_one_intact_version_per_location()
    {
        // Locations write side by side; each location still ends with exactly one version, the one stored last.
        var h1 = Hash128.Compute(v1);
        var h2 = Hash128.Compute(v2);
        var locations = Enumerable.Range(0, 48).Select(i => "file:///d/Bundle/p" + i).ToArray();
        Parallel.ForEach(locations, location =>
        {
            Caching.Store(location, h1, v1);
            Caching.Store(location, h2, v2);
        });
        // Even-numbered locations get v1 again after v2, so p0 must end with h1 and p1 with h2.
        // This shows that the last store wins, not the higher or newer hash.
        Parallel.ForEach(locations.Where((_, i) => i % 2 == 0), location => Caching.Store(location, h1, v1));

        for (var i = 0; i < locations.Length; i++)
        {
            var (hash, bytes) = i % 2 == 0 ? (h1, v1) : (h2, v2);
            Assert.Equal([hash], Caching.GetCachedVersions(locations[i]));
            Assert.Equal(bytes, Caching.TryLoad(locations[i], hash));
        }

        Assert.True(Caching.ClearCache());
        // Clearing must leave the cache usable, so a store straight afterwards has to work.
        Caching.Store(locations[0], h2, v2);
        Assert.Equal([h2], Caching.GetCachedVersions(locations[0]));
    }
}
