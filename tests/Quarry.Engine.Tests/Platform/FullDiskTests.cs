/*
 * Exercises engine writes on a disk with no space left. A test prepares its data while there is
 * still room, calls disk.Fill() and then triggers one write: a direct cache store, a bundle
 * request that also tries to cache, or a settings save. The direct calls must throw IOException
 * with the system's message, while the request must still succeed and only log a warning.
 * Afterwards the tests look for leftover .tmp files. The host keeps its data directory on the
 * disk, so the disk is created before it and disposed after it.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Engine.Tests.Assets;
using Quarry.Engine.Web;
using Quarry.Tests.Shared;

namespace Quarry.Engine.Tests.Platform;

/// <summary>The engine's writes into a data directory whose disk is full: nothing partial is left behind, the last good state stays.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly FullDisk disk = FullDisk.Create();
    private readonly TestHost host;
    // Large enough that the disk's last free pages take only part of it.
    private readonly byte[] bundle = new AssetBundleFile("ui/big", [], [BundleFixtures.Text("a.txt", new string('x', 300_000))]).ToBytes();

    public FullDiskTests()
    {
        host = new TestHost(dataDirectory: disk.DataDirectory);
    }

    public void Dispose()
    {
        host.Dispose();
        disk.Dispose();
    }

    /// <summary>
    /// A directory that was never created counts as having no leftovers, so the check also holds
    /// when the failed write did not get as far as making one.
    /// </summary>
    private static string[] Leftovers(string dir) =>
        Directory.Exists(dir) ? [.. Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".tmp", StringComparison.Ordinal))] : [];

    [Fact]
    public void A_cache_write_that_runs_out_of_space_leaves_no_partial_file()
    {
        const string location = "http://127.0.0.1:1/Bundle/ui/big";
        Assert.True(Caching.ready);
        disk.Fill();

        var e = Assert.Throws<IOException>(() => Caching.Store(location, Hash128.Compute(bundle), bundle));
        Assert.Contains("No space left on device", e.Message, StringComparison.Ordinal);
        Assert.Empty(Leftovers(Caching.CacheDirectory));
        Assert.False(Caching.IsVersionCached(location, Hash128.Compute(bundle)));
    }

    [Fact]
    public void A_bundle_fetched_onto_a_full_disk_still_loads_and_leaves_no_partial_cache_file()
    {
        // The source is written before the disk is filled, so that the request has a complete
        // bundle to read.
        var source = Path.Combine(host.PackagedDataDirectory, "big");
        File.WriteAllBytes(source, bundle);
        Assert.True(Caching.ready);
        disk.Fill();

        using var request = WebRequestAssetBundle.GetAssetBundle("file://" + source, Hash128.Compute(bundle), 0);
        request.SendWebRequest();
        host.StepUntil(() => request.IsDone, 15, "the bundle request");
        host.Step();

        Assert.Equal(WebRequestResult.Success, request.Result);
        var loaded = DownloadHandlerAssetBundle.GetContent(request);
        Assert.NotNull(loaded);
        Assert.Contains(host.Logs.Messages, m => m.Level == LogLevel.Warning && m.Text.Contains("Bundle cache: cannot keep", StringComparison.Ordinal));
        Assert.Empty(Leftovers(Caching.CacheDirectory));
        loaded.Unload(true);
    }

    [Fact]
    public void A_settings_save_that_runs_out_of_space_keeps_the_last_saved_file_and_no_partial_one()
    {
        StoredSettings.SetString("kept", "before");
        StoredSettings.Save();
        disk.Fill();

        // The new value lives only in memory until Save, which then needs over 300,000 bytes and
        // runs out of space.
        StoredSettings.SetString("big", new string('y', 300_000));
        var e = Assert.Throws<IOException>(StoredSettings.Save);
        Assert.Contains("No space left on device", e.Message, StringComparison.Ordinal);

        Assert.Empty(Leftovers(host.DataDirectory));
        Assert.Contains("\"before\"", File.ReadAllText(StoredSettings.FilePath), StringComparison.Ordinal);
        Assert.DoesNotContain("yyyy", File.ReadAllText(StoredSettings.FilePath), StringComparison.Ordinal);
    }
}
