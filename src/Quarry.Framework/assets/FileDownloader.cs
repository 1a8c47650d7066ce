using System.Reactive.Disposables;
using System.Reactive.Linq;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>
/// Saves a file through a temporary file: the body is written there and moved over <see cref="SavePath"/> in
/// one step once it is whole, so a partial or failed download never touches the file in place. A file whose
/// entity tag matches the server's and that is at its save path is not fetched again.
/// </summary>
public sealed partial class FileDownloader : Downloader
{
    // Main thread only. Downloads through one temporary file share one request instead of writing it together.
    private static readonly Dictionary<string, SharedDownload> running = new(StringComparer.Ordinal);

    public FileDownloader(string url, string savePath, string? eTag = null, string? tempPath = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(savePath);
        Url = url;
        SavePath = savePath;
        ETag = eTag;
        TempPath = tempPath;
    }

    public string Url { get; }

    /// <summary>Entity tag of the copy already on disk, if known.</summary>
    public string? ETag { get; set; }

    /// <summary>The final file path.</summary>
    public string SavePath { get; }

    /// <summary>Where the body is written first; none means <see cref="SavePath"/> followed by ".tmp".</summary>
    public string? TempPath { get; set; }

    /// <summary>Called once the body is whole, before it is moved into place.</summary>
    public Action<CallbackParam>? BeforeSave { get; set; }

    /// <summary>Called once the file is in place.</summary>
    public Action<CallbackParam>? AfterSave { get; set; }

    public override IObservable<WebRequest?> FetchHead(IProgress<float>? progress = null) => Observable.Defer(() =>
    {
        if (IsHeadFetched)
            return ReturnNull.ReportOnCompleted(progress);
        return WebRequest.Head(Url).SendAsObservable(progress).Select(response =>
        {
            OnHeadFetched(response);
            // Without the file at its path a match means nothing: against a server that sends no entity tag,
            // a file never fetched would count as fetched.
            if (!IsDownloaded && response.GetETag() == ETag && File.Exists(SavePath))
                OnDownloaded(response);
            return (WebRequest?)response;
        });
    });

    public override IObservable<WebRequest?> Download(IProgress<float>? progress = null) => Observable.Defer(() =>
        (IsHeadFetched ? ReturnNull : FetchHead()).SelectMany(_ => IsDownloaded ? ReturnNull.ReportOnCompleted(progress) : DoDownload(progress)));

    /// <summary>The fetch itself: GET into the temporary file, then the move into place; the downloader is marked downloaded.</summary>
    public IObservable<WebRequest?> DoDownload(IProgress<float>? progress) => Observable.Create<WebRequest?>(observer =>
    {
        var temp = Path.GetFullPath(TempPath ?? SavePath + ".tmp");
        if (!running.TryGetValue(temp, out var shared))
        {
            shared = new SharedDownload();
            shared.Operation = Fetch(temp, shared).Publish().RefCount();
            running[temp] = shared;
        }

        if (progress is not null)
            shared.Sinks.Add(progress);
        var subscription = shared.Operation.Subscribe(
            response =>
            {
                OnDownloaded(response);
                observer.OnNext(response);
            },
            observer.OnError,
            observer.OnCompleted);
        return Disposable.Create(() =>
        {
            if (progress is not null)
                shared.Sinks.Remove(progress);
            subscription.Dispose();
        });
    });

    private IObservable<WebRequest?> Fetch(string temp, SharedDownload shared)
    {
        void Forget()
        {
            if (running.TryGetValue(temp, out var current) && current == shared)
                running.Remove(temp);
        }

        return Observable.Defer(() =>
            {
                var handler = new DownloadHandlerFile(temp);
                var request = new WebRequest(Url) { DownloadHandler = handler };
                return request.SendAsObservable(shared).Select(response =>
                {
                    handler.Close();
                    Save(temp, response);
                    return (WebRequest?)response;
                });
            })
            // Forgotten before the outcome goes out, so that a caller reacting to it starts a fresh download.
            .Do(static _ => { }, _ => Forget(), Forget)
            .Finally(Forget);
    }

    private void Save(string temp, WebRequest response)
    {
        // A 304 to a request that asked nothing conditional carries no body: the file in place stays.
        if (response.ResponseCode == 304)
        {
            File.Delete(temp);
            return;
        }

        var param = new CallbackParam(this, response);
        BeforeSave?.Invoke(param);
        var target = Path.GetFullPath(SavePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // One rename replaces the old file: a crash before it leaves the old file whole, never none.
        File.Move(temp, target, overwrite: true);
        AfterSave?.Invoke(param);
    }

    /// <summary>One request shared by every download through the same temporary file, and their progress sinks.</summary>
    private sealed class SharedDownload : IProgress<float>
    {
        public List<IProgress<float>> Sinks { get; } = [];

        public IObservable<WebRequest?> Operation { get; set; } = ReturnNull;

        public void Report(float value)
        {
            foreach (var sink in Sinks.ToArray())
                sink.Report(value);
        }
    }
}
