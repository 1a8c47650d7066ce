namespace Quarry.Engine.Web;

/// <summary>
/// The yieldable side of a sent <see cref="WebRequest"/>: a coroutine waits on it, and
/// <see cref="AsyncOperation.Completed"/> is raised on the main thread once the request is done.
/// </summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    // The request itself finishes without the main thread; a waiting coroutine may resume as soon as it has.
    public override bool KeepWaiting => !Request.IsDone;

    internal void SyncProgress() => Progress = Request.IsDone ? 1f : Request.DownloadProgress;

    internal void FinishOnMainThread() => Finish();
}
