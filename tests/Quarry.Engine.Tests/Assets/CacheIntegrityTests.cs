using Quarry.Engine.Testing;
using Quarry.Engine.Web;

namespace Quarry.Engine.Tests.Assets;

/// <summary>The versioned cache keeps only the version that was asked for.</summary>
public sealed class CacheIntegrityTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly byte[] original = new AssetBundleFile("ui/login", [], [BundleFixtures.Text("a.txt", "the original")]).ToBytes();
    // Another payload with its own length and digest: an intact bundle, but not the version asked for.
    private readonly byte[] changed = new AssetBundleFile("ui/login", [], [BundleFixtures.Text("a.txt", "the changed one")]).ToBytes();

    public void Dispose() => host.Dispose();

    private (WebRequest Request, AssetBundle? Bundle) Fetch(string location, Hash128 hash)
    {
        var request = WebRequestAssetBundle.GetAssetBundle(location, hash, 0);
        request.SendWebRequest();
        host.StepUntil(() => request.IsDone, 15, "the bundle request");
        host.Step();
        return (request, DownloadHandlerAssetBundle.GetContent(request));
    }

    [Fact]
    public void Bytes_whose_content_hash_is_not_the_one_asked_for_are_neither_loaded_nor_kept()
    {
        var path = Path.Combine(host.PackagedDataDirectory, "login");
        var location = "file://" + path;
        var asked = Hash128.Compute(original);
        File.WriteAllBytes(path, changed);

        var (request, bundle) = Fetch(location, asked);
        Assert.Null(bundle);
        Assert.Contains("is not the version asked for", ((DownloadHandlerAssetBundle)request.DownloadHandler).Error, StringComparison.Ordinal);
        Assert.False(Caching.IsVersionCached(location, asked));
        Assert.True(host.Logs.Contains("Bundle cache: refusing '" + location + "'"));
        request.Dispose();

        // The right bytes arrive later: loaded and kept as ever.
        File.WriteAllBytes(path, original);
        var (again, loaded) = Fetch(location, asked);
        Assert.NotNull(loaded);
        Assert.True(Caching.IsVersionCached(location, asked));
        loaded.Unload(true);
        again.Dispose();
    }

    [Fact]
    public void A_version_number_names_no_content_and_keeps_what_arrives()
    {
        // The manifest bundle is fetched under its version number, (0, 0, 0, n): there is no content hash to check.
        var path = Path.Combine(host.PackagedDataDirectory, "Android");
        File.WriteAllBytes(path, changed);
        var version = new Hash128(0, 0, 0, 3);
        var (request, bundle) = Fetch("file://" + path, version);
        Assert.NotNull(bundle);
        Assert.True(Caching.IsVersionCached("file://" + path, version));
        bundle.Unload(true);
        request.Dispose();
    }
}
