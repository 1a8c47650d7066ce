using System.Reactive.Disposables;
using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>
/// Engine operations as asynchronous operations: a web request (lazy start, one result or one error, cancelled
/// by disposing), the bundle of a response, and the engine's asynchronous asset loads.
/// </summary>
public static class EngineObservables
{
    /// <summary>
    /// Sends <paramref name="request"/> when subscribed and yields it once done. 304 is success; a request that
    /// got no usable response fails with <see cref="NetworkException"/>, an error status with
    /// <see cref="HttpException"/>. Progress (0 to 1) is reported once a frame and once more at the end.
    /// With <paramref name="autoDispose"/> the request is disposed after the outcome (or on cancellation).
    /// </summary>
    public static IObservable<WebRequest> SendAsObservable(
        this WebRequest request,
        IProgress<float>? progress = null,
        string? eTag = null,
        string? lastModified = null,
        bool throwNetworkError = true,
        bool throwHttpError = true,
        bool autoDispose = true)
    {
        return Observable.Create<WebRequest>(observer =>
        {
            if (request is null)
            {
                observer.OnError(new ArgumentNullException(nameof(request)));
                return Disposable.Empty;
            }

            if (eTag != null)
                request.SetIfNoneMatch(eTag);
            if (lastModified != null)
                request.SetIfModifiedSince(lastModified);

            var operation = request.SendWebRequest();
            var ticking = progress is null ? null : FrameTicker.Every(() => progress.Report(operation.Progress));
            var ended = false;

            void OnCompleted(Quarry.Engine.AsyncOperation _)
            {
                if (ended)
                    return;
                ended = true;
                ticking?.Dispose();
                progress?.Report(operation.Progress);
                try
                {
                    if (Failure(request, throwNetworkError, throwHttpError) is { } failure)
                    {
                        observer.OnError(failure);
                    }
                    else
                    {
                        observer.OnNext(request);
                        observer.OnCompleted();
                    }
                }
                finally
                {
                    if (autoDispose)
                        request.Dispose();
                }
            }

            operation.Completed += OnCompleted;
            return Disposable.Create(() =>
            {
                operation.Completed -= OnCompleted;
                if (ended)
                    return;
                ended = true;
                ticking?.Dispose();
                if (autoDispose)
                    request.Dispose();
            });
        });
    }

    /// <summary>
    /// The bundle of each response; a response without one is an invalid-data error "Invalid AssetBundle. " and
    /// the location, or none when <paramref name="throwError"/> is false.
    /// </summary>
    public static IObservable<AssetBundle?> LoadAssetBundle(this IObservable<WebRequest> source, bool throwError = true) =>
        source.SelectMany(request =>
        {
            try
            {
                return Observable.Return(DownloadHandlerAssetBundle.GetContent(request) ?? throw new InvalidDataException("Invalid AssetBundle. " + LoggedUrl.Of(request.Url)));
            }
            catch (Exception e) when (!throwError)
            {
                _ = e;
                return Observable.Return<AssetBundle?>(null);
            }
        });

    /// <summary>The engine's asynchronous load of one asset as an operation: the object (none when absent), then completion.</summary>
    public static IObservable<EngineObject?> LoadAssetObservable(this AssetBundle bundle, string name, Type type) =>
        Observable.Create<EngineObject?>(observer => Deliver(bundle.LoadAssetAsync(name, type), observer, all: false));

    /// <summary>The asset and its sub-assets, one by one, then completion.</summary>
    public static IObservable<EngineObject?> LoadAssetWithSubAssetsObservable(this AssetBundle bundle, string name, Type type) =>
        Observable.Create<EngineObject?>(observer => Deliver(bundle.LoadAssetWithSubAssetsAsync(name, type), observer, all: true));

    private static IDisposable Deliver(AssetBundleRequest request, IObserver<EngineObject?> observer, bool all)
    {
        var cancelled = false;
        request.Completed += _ =>
        {
            if (cancelled)
                return;
            if (all)
            {
                foreach (var asset in request.allAssets)
                    observer.OnNext(asset);
            }
            else
            {
                observer.OnNext(request.asset);
            }

            observer.OnCompleted();
        };
        return Disposable.Create(() => cancelled = true);
    }

    private static Exception? Failure(WebRequest request, bool throwNetworkError, bool throwHttpError)
    {
        if (request.ResponseCode == 304)
            return null;
        return request.Result switch
        {
            // A body the engine could not take in is as unusable as no response at all.
            WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError when throwNetworkError => new NetworkException(request),
            WebRequestResult.ProtocolError when throwHttpError => new HttpException(request),
            _ => null,
        };
    }
}
