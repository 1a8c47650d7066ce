using System.Reactive.Linq;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>
/// Learns a file's size with a HEAD request, then fetches it. Each of the two marks (head fetched,
/// downloaded) happens once and raises its event once, whatever the order of calls.
/// </summary>
public abstract class Downloader
{
    /// <summary>An operation that yields one empty response and completes.</summary>
    public static IObservable<WebRequest?> ReturnNull { get; } = Observable.Return<WebRequest?>(null);

    /// <summary>The size probe has been done, or made unnecessary.</summary>
    public bool IsHeadFetched { get; private set; }

    /// <summary>The content is in place; nothing is left to fetch.</summary>
    public bool IsDownloaded { get; private set; }

    /// <summary>The "Content-Length" of the response that marked the head; none when absent or not a number.</summary>
    public long? Size { get; private set; }

    /// <summary>Raised once, when <see cref="IsHeadFetched"/> becomes true.</summary>
    public event Action<Downloader>? HeadFetched;

    /// <summary>Raised once, when <see cref="IsDownloaded"/> becomes true.</summary>
    public event Action<Downloader>? Downloaded;

    /// <summary>The size probe: yields its response, or none when it was not needed.</summary>
    public abstract IObservable<WebRequest?> FetchHead(IProgress<float>? progress = null);

    /// <summary>The fetch: yields its response, or none when nothing had to be fetched.</summary>
    public abstract IObservable<WebRequest?> Download(IProgress<float>? progress = null);

    protected void OnHeadFetched(WebRequest? response)
    {
        if (IsHeadFetched)
            return;
        IsHeadFetched = true;
        if (response is not null)
            Size = response.GetContentLengthNum();
        HeadFetched?.Invoke(this);
        if (response is { ResponseCode: 304 })
            OnDownloaded(response);
    }

    protected void OnDownloaded(WebRequest? response)
    {
        if (IsDownloaded)
            return;
        IsDownloaded = true;
        OnHeadFetched(response);
        Downloaded?.Invoke(this);
    }
}
