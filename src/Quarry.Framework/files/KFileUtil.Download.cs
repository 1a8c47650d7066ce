using System.Net.Http.Headers;
using System.Security.Cryptography;
using Quarry.Engine;
using Quarry.Engine.Web;

namespace Quarry.Framework;

public static partial class KFileUtil
{
    /// <summary>
    /// Longest wait in milliseconds for the response headers and for each read of a download's body
    /// before it fails; a stalled server must not hold a worker thread forever (0 or less: the engine's
    /// <see cref="WebRequest.StallTimeout"/>).
    /// </summary>
    public static int DownloadReadTimeout = 10000;

    /// <summary>Background GET of <paramref name="url"/> into <paramref name="dest"/>, sent as a form request.</summary>
    public static void DownloadFile(string url, string dest, Action<long, long>? OnProgress, Action<string?>? OnFinished)
        => StartDownload(url, null, dest, OnProgress, OnFinished);

    /// <summary>Background GET of <paramref name="url"/> into <paramref name="dest"/> with request headers.</summary>
    public static void DownloadFile(string url, Dictionary<string, string> headData, string dest, Action<long, long>? OnProgress, Action<string?>? OnFinished)
        => StartDownload(url, headData, dest, OnProgress, OnFinished);

    private static void StartDownload(string url, Dictionary<string, string>? headData, string dest, Action<long, long>? onProgress, Action<string?>? onFinished)
    {
        var headers = headData == null ? null : new Dictionary<string, string>(headData);
        var task = new AsyncTask
        {
            Do = (_, progress) => [Download(url, headers, dest, progress)],
            Go = report => onProgress?.Invoke((long)report[0]!, (long)report[1]!),
            Post = result => onFinished?.Invoke(result.Length == 0 ? "Download gave no result" : result[0] switch
            {
                null => null,
                string text => text,
                Exception e => e.Message,
                var other => other.ToString(),
            }),
        };
        task.Execute();
    }

    /// <summary>
    /// Streams the body through one buffer of <see cref="CacheSize"/> bytes into a temporary file beside
    /// the target and renames it over the target only when the whole body has arrived.
    /// </summary>
    internal static string? Download(string url, Dictionary<string, string>? headData, string dest, AsyncTaskManager.Progress? progress) =>
        Download(url, headData, dest, progress == null ? null : (received, total) => progress.PublishProgress(received, total), null, null, CancellationToken.None);

    /// <summary>
    /// Streams the body into a temporary file beside <paramref name="dest"/> and renames it over the target only
    /// when the whole body has arrived. With <paramref name="md5"/> every byte written is added to it as well (the
    /// caller reads and resets it, whatever the outcome). <paramref name="buffer"/> (none: a fresh one of
    /// <see cref="CacheSize"/> bytes) carries the reads. The error, or none.
    /// </summary>
    internal static string? Download(string url, Dictionary<string, string>? headData, string dest, Action<long, long>? progress,
        byte[]? buffer, IncrementalHash? md5, CancellationToken cancel)
    {
        string? partPath = null;
        // Never without a limit: a stalled server must not hold the download's thread for ever.
        var readTimeout = DownloadReadTimeout > 0 ? DownloadReadTimeout : WebRequest.StallTimeout;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        try
        {
            var refused = HttpUtil.FindUnsafeHeader(headData);
            if (refused != null)
                return refused;
            if (buffer == null)
            {
                var bufferSize = CacheSize;
                if (bufferSize < 1)
                    return "KFileUtil.CacheSize must be at least 1, is " + bufferSize;
                buffer = new byte[bufferSize];
            }

            var fullDest = Path.GetFullPath(dest);
            var name = Path.GetFileName(fullDest);
            if (name.Length == 0)
                return "Download target '" + dest + "' names no file";
            var dir = Path.GetDirectoryName(fullDest)!;

            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (headData != null)
            {
                HttpUtil.AddHeaders(request, headData);
            }
            else
            {
                request.Content = new ByteArrayContent([]);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }

            if (readTimeout > 0)
                timeout.CancelAfter(readTimeout);
            using var response = HttpUtil.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            response.EnsureSuccessStatusCode();
            var length = response.Content.Headers.ContentLength;

            Directory.CreateDirectory(dir);
            partPath = TemporaryPath(fullDest);
            using (var body = response.Content.ReadAsStream(timeout.Token))
            using (var file = new FileStream(partPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                // PERF: the one buffer feeds the file directly; the file stream adds no buffer of its own.
                long received = 0;
                while (length == null || received < length)
                {
                    if (readTimeout > 0)
                        timeout.CancelAfter(readTimeout);
                    var want = length == null ? buffer.Length : (int)Math.Min(buffer.Length, length.Value - received);
                    int read;
                    try
                    {
                        // The token cancels a stalled read; sync over async is fine on the task's own thread.
                        read = BlockingWait.Result(body.ReadAsync(buffer.AsMemory(0, want), timeout.Token).AsTask(), Timeout.InfiniteTimeSpan, "a download read");
                    }
                    catch (IOException e) when (!timeout.IsCancellationRequested)
                    {
                        // The client notices a connection dropped before the announced end and says so.
                        return "Download of " + LoggedUrl.Of(url) + " ended after " + received + " of " + (length?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown") + " bytes: " + e.Message;
                    }

                    if (read == 0)
                        break;
                    file.Write(buffer, 0, read);
                    md5?.AppendData(buffer, 0, read);
                    received += read;

                    // With no announced length the total so far stands in, so callers can always divide.
                    progress?.Invoke(received, length ?? received);
                }

                timeout.Token.ThrowIfCancellationRequested();
                if (length != null && received < length)
                    return "Download of " + LoggedUrl.Of(url) + " ended after " + received + " of " + length + " bytes";
            }

            File.Move(partPath, fullDest, true);
            partPath = null;
            return null;
        }
        catch (Exception e) when (cancel.IsCancellationRequested)
        {
            return "Download of " + LoggedUrl.Of(url) + " cancelled (" + e.Message + ")";
        }
        catch (Exception e) when (timeout.IsCancellationRequested)
        {
            return "Download of " + LoggedUrl.Of(url) + " timed out after " + readTimeout + " ms without data (" + e.Message + ")";
        }
        catch (Exception e)
        {
            return e.Message;
        }
        finally
        {
            DeleteTemporary(partPath);
        }
    }
}
