using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>Fetches an asset bundle into the engine's versioned bundle cache; a bundle already cached is never fetched.</summary>
public sealed class AssetBundleDownloader : Downloader
{
    public AssetBundleDownloader(string url, Hash128 hash = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Hash = hash;
    }

    public string Url { get; }

    /// <summary>The bundle's 128-bit hash; the invalid all-zero hash when there is none.</summary>
    public Hash128 Hash { get; }

    public override IObservable<WebRequest?> FetchHead(IProgress<float>? progress = null) => Observable.Defer(() =>
    {
        if (IsHeadFetched)
            return ReturnNull.ReportOnCompleted(progress);
        return Hash.IsValid ? AssetLoader.WhenCacheReady(() => Probe(progress)) : Probe(progress);
    });

    public override IObservable<WebRequest?> Download(IProgress<float>? progress = null) => Observable.Defer(() =>
    {
        var request = Hash.IsValid ? WebRequestAssetBundle.GetAssetBundle(Url, Hash, 0) : WebRequestAssetBundle.GetAssetBundle(Url);
        // Only the cached copy is wanted: the request (with the bundle it read) is let go once it is marked.
        return request.SendAsObservable(progress).Select(response =>
        {
            OnDownloaded(response);
            return (WebRequest?)response;
        });
    });

    private IObservable<WebRequest?> Probe(IProgress<float>? progress)
    {
        if (Hash.IsValid && Caching.IsVersionCached(Url, Hash))
        {
            // An exception of an event handler becomes the operation's error.
            return Observable.Defer(() =>
            {
                OnDownloaded(null);
                return ReturnNull.ReportOnCompleted(progress);
            });
        }

        return WebRequest.Head(Url).SendAsObservable(progress).Select(response =>
        {
            OnHeadFetched(response);
            return (WebRequest?)response;
        });
    }
}
