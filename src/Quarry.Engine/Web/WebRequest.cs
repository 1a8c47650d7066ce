using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quarry.Engine.Logging;

namespace Quarry.Engine.Web;

/// <summary>
/// One HTTP request (GET, HEAD, PUT, POST) or read of a local file ("file://" URLs and, as the emulated
/// Android package gives them, plain absolute paths). It runs to the end without the main thread, so a
/// main-thread loop may poll <see cref="IsDone"/>; <see cref="AsyncOperation.Completed"/> is raised on
/// the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly CancellationTokenSource aborted = new();
    private readonly object stateLock = new();
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private WebRequestOperation? operation;
    private volatile bool isDone;
    private long downloadedBytes;
    private long contentLength = -1;
    private int progressPosted;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Head(string url) => new(url, "HEAD");

    public static WebRequest Put(string url, byte[] data) => new(url, "PUT") { UploadData = data };

    public static WebRequest Put(string url, string data) => Put(url, Encoding.UTF8.GetBytes(data));

    public static WebRequest Post(string url, byte[] data, string contentType) => new(url, "POST") { UploadData = data, UploadContentType = contentType };

    /// <summary>A form post of <paramref name="form"/> (UTF-8, "application/x-www-form-urlencoded").</summary>
    public static WebRequest Post(string url, string form) => Post(url, Encoding.UTF8.GetBytes(form), "application/x-www-form-urlencoded");

    public string Url { get; }

    public string Method { get; }

    /// <summary>
    /// Milliseconds allowed for the whole request and again for each read; 0 takes <see cref="DefaultTimeout"/>
    /// for the whole request and <see cref="StallTimeout"/> for each read.
    /// </summary>
    public int Timeout { get; set; }

    /// <summary>Milliseconds a request without a <see cref="Timeout"/> of its own may take in all (a setting).</summary>
    public static int DefaultTimeout { get; set; } = 300_000;

    /// <summary>
    /// Milliseconds a request without a <see cref="Timeout"/> of its own may wait for its response and for each
    /// read of its body (a setting): a stalled host fails the request instead of holding it for ever.
    /// </summary>
    public static int StallTimeout { get; set; } = 30_000;

    /// <summary>
    /// The longest body a request keeps in memory (a setting); a longer one, announced or arriving, fails the
    /// request instead of filling the heap.
    /// </summary>
    public static long MaxBodyLength { get; set; } = 256L << 20;

    /// <summary>Body to send; none for no body.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Content type of <see cref="UploadData"/>; none sends no content type.</summary>
    public string? UploadContentType { get; set; }

    /// <summary>Where the body goes; a memory buffer unless set before sending.</summary>
    public DownloadHandler DownloadHandler { get; set; } = new DownloadHandlerBuffer();

    /// <summary>True once the request has ended, seen from any thread as soon as it happens.</summary>
    public bool IsDone => isDone;

    public WebRequestResult Result { get; private set; }

    /// <summary>The failure's text, or none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The HTTP status; 0 when no response arrived. For file reads: 200 once read, 404 when the file does not
    /// exist, 0 for any other read error.
    /// </summary>
    public long ResponseCode { get; private set; }

    /// <summary>
    /// Whether the request failed because nothing is at its address (a local file that does not exist, or an
    /// HTTP 404), as opposed to any other failure.
    /// </summary>
    public bool IsNotFound => isDone && Result != WebRequestResult.Success && ResponseCode == 404;

    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>The announced body length, or none.</summary>
    public long? ContentLength
    {
        get
        {
            var length = Interlocked.Read(ref contentLength);
            return length < 0 ? null : length;
        }
    }

    /// <summary>0 to 1; with no announced length it stays at 0 until done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (isDone)
                return 1f;
            var length = Interlocked.Read(ref contentLength);
            return length > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / length) : 0f;
        }
    }

    /// <summary>The response headers (names compared without case); read them once done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get
        {
            lock (stateLock)
                return responseHeaders;
        }
    }

    /// <summary>The body as received (for the default handler); none before done or when the handler keeps nothing.</summary>
    public byte[]? Bytes => isDone ? DownloadHandler.Data : null;

    /// <summary>The body decoded as UTF-8.</summary>
    public string? Text => Bytes is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>The value last set for a request header (names compare without case), or none.</summary>
    public string? GetRequestHeader(string name)
    {
        string? found = null;
        foreach (var (key, value) in requestHeaders)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                found = value;
        }

        return found;
    }

    /// <summary>Adds a request header; a name or value with a line break is refused (it would forge headers).</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException("Header '" + name.Replace("\r", "\\r").Replace("\n", "\\n") + "' has a line break in its name or value.", nameof(value));
        if (operation != null)
            throw new InvalidOperationException("Headers are set before the request is sent.");
        requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>Starts the request on a worker; sending twice gives the same operation.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (operation != null)
            return operation;
        operation = new WebRequestOperation(this);
        var sent = operation;
        MainThread.BeginWork();
        _ = Task.Run(() => RunAsync(sent));
        return sent;
    }

    /// <summary>
    /// Sends the request if needed and blocks the calling thread until it is done. The request runs on its own
    /// worker, so waiting on the main thread cannot hold it up; its main-thread completion still comes in the
    /// next frame. A request still running after <paramref name="timeoutMilliseconds"/> (default: the
    /// request's <see cref="Timeout"/>, else one minute) is aborted and ends as a connection error, so a
    /// wedged server cannot block the caller for ever.
    /// </summary>
    public void SendAndWait(int timeoutMilliseconds = 0)
    {
        SendWebRequest();
        int limit = timeoutMilliseconds > 0 ? timeoutMilliseconds : Timeout > 0 ? Timeout : DefaultWaitMilliseconds;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!IsDone)
        {
            if (watch.ElapsedMilliseconds > limit && !aborted.IsCancellationRequested)
                Abort();
            spin.SpinOnce();
        }
    }

    private const int DefaultWaitMilliseconds = 60_000;

    private const string FileScheme = "file://";

    private static bool IsFileLocation(string url) => url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>Stops the request; it ends as a connection error.</summary>
    public void Abort() => aborted.Cancel();

    public void Dispose()
    {
        Abort();
    }

    private async Task RunAsync(WebRequestOperation sent)
    {
        try
        {
            if (!ReadLocalCopy())
            {
                if (TryLocalPath(Url, out var path))
                    ReadFile(path);
                else if (IsFileLocation(Url))
                    Fail(WebRequestResult.DataProcessingError, "Unsupported file location (it names no absolute path on this machine): " + Url);
                else
                    await SendHttpAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            Fail(WebRequestResult.DataProcessingError, e.Message);
            Log.Exception(e, "WebRequest " + LoggedUrl.Of(Url));
        }
        finally
        {
            if (Result == WebRequestResult.InProgress)
                Fail(WebRequestResult.DataProcessingError, "The request ended without a result.");
            isDone = true;
            MainThread.EndWork(() =>
            {
                sent.SyncProgress();
                sent.FinishOnMainThread();
            });
        }
    }

    /// <summary>
    /// Answers the request from its handler's local copy when there is one. A copy that cannot be read, or that the
    /// handler refuses (and drops), gives way to the address itself within this request, once: false then, as when
    /// there is no copy.
    /// </summary>
    private bool ReadLocalCopy()
    {
        if (DownloadHandler is not ILocalCopy copy || copy.LocalCopy() is not { } local)
            return false;
        ReadFile(local);
        if ((Result == WebRequestResult.Success && !copy.LocalCopyRefused) || aborted.IsCancellationRequested)
            return true;
        Log.Info("WebRequest " + LoggedUrl.Of(Url) + ": the local copy was not usable (" + (Error ?? "refused") + "); fetching it from its location.");
        copy.ForgetLocalCopy();
        Result = WebRequestResult.InProgress;
        Error = null;
        ResponseCode = 0;
        Interlocked.Exchange(ref downloadedBytes, 0);
        Interlocked.Exchange(ref contentLength, -1);
        return false;
    }

    /// <summary>
    /// Whether <paramref name="url"/> names a local file: "file://" and an absolute path (no host, or
    /// "localhost"; a drive may follow the slash), or a plain absolute path. A file location with another host or
    /// no path is not one: read as a relative path it would resolve against the working directory.
    /// </summary>
    internal static bool TryLocalPath(string url, out string path)
    {
        path = "";
        if (IsFileLocation(url))
        {
            // Packaged paths are joined as plain text, so the rest is a path, not an escaped URI: a '#',
            // '?' or '%' in a file name is part of the name.
            var rest = url[FileScheme.Length..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
                rest = rest["localhost".Length..];
            if (rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':')
                rest = rest[1..];
            var absolute = rest.StartsWith('/') || (rest.Length >= 3 && char.IsAsciiLetter(rest[0]) && rest[1] == ':' && rest[2] is '/' or '\\');
            if (!absolute)
                return false;
            path = rest;
            return true;
        }

        if (url.Contains("://", StringComparison.Ordinal))
            return false;
        if (Path.IsPathRooted(url))
        {
            path = url;
            return true;
        }

        return false;
    }

    // Local reads are short and already on a worker: plain blocking reads avoid a thread hop per chunk.
    private void ReadFile(string path)
    {
        FileStream stream;
        try
        {
            // PERF: opened at once rather than checked first; a missing file or a directory is told apart after.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            FailNotFound(path);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(WebRequestResult.ConnectionError, Directory.Exists(path)
                ? "Cannot read file '" + path + "': it is a directory."
                : "Cannot read file '" + path + "': " + e.Message);
            return;
        }

        try
        {
            using (stream)
            {
                LocalReadCounter.Count();
                Interlocked.Exchange(ref contentLength, stream.Length);
                var handler = DownloadHandler;
                handler.Begin(stream.Length);
                // PERF: a handler that keeps the whole body takes it straight into its own array: one copy, not two.
                var whole = handler.BodyBuffer();
                int read;
                var filled = 0;
                while (filled < whole.Length && (read = stream.Read(whole.Span[filled..])) > 0)
                {
                    aborted.Token.ThrowIfCancellationRequested();
                    filled += read;
                    AddDownloaded(read);
                }

                if (filled > 0)
                    handler.BodyFilled(filled);
                // Pooled: many small reads at once (a frame's bundle loads) would otherwise each take a fresh buffer.
                var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
                try
                {
                    while ((read = stream.Read(buffer)) > 0)
                    {
                        aborted.Token.ThrowIfCancellationRequested();
                        handler.Receive(buffer.AsSpan(0, read));
                        AddDownloaded(read);
                    }
                }
                finally
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                }
            }

            DownloadHandler.Complete();
            ResponseCode = 200;
            Result = WebRequestResult.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            DownloadHandler.Fail();
            Fail(WebRequestResult.ConnectionError, "Cannot read file '" + path + "': " + e.Message);
        }
    }

    // Told apart from every other read error by its status, as a server would say it.
    private void FailNotFound(string path)
    {
        ResponseCode = 404;
        Fail(WebRequestResult.ConnectionError, "Cannot read file '" + path + "': it does not exist.");
    }

    private async Task SendHttpAsync()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Fail(WebRequestResult.ConnectionError, "The network is not reachable.");
            return;
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(WebRequestResult.DataProcessingError, "Malformed or unsupported URL: " + LoggedUrl.Of(Url));
            return;
        }

        using var overall = new CancellationTokenSource();
        using var perStep = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, perStep.Token, aborted.Token);
        // Read once: a setting changed meanwhile applies to the next request.
        int overallLimit = Timeout > 0 ? Timeout : DefaultTimeout;
        int stepLimit = Timeout > 0 ? Timeout : StallTimeout;
        long maxBody = MaxBodyLength;
        if (overallLimit > 0)
            overall.CancelAfter(overallLimit);
        if (stepLimit > 0)
            perStep.CancelAfter(stepLimit);

        var gotResponse = false;
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (UploadData != null)
            {
                request.Content = new ByteArrayContent(UploadData);
                if (UploadContentType != null)
                    request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(UploadContentType);
            }

            foreach (var (name, value) in requestHeaders)
            {
                if (!request.Headers.TryAddWithoutValidation(name, value))
                {
                    request.Content ??= new ByteArrayContent([]);
                    request.Content.Headers.Remove(name);
                    if (!request.Content.Headers.TryAddWithoutValidation(name, value))
                        throw new InvalidOperationException("Header '" + name + "' is refused by the HTTP client.");
                }
            }

            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            gotResponse = true;
            ResponseCode = (int)response.StatusCode;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var header in response.Headers.Concat(response.Content.Headers))
                headers[header.Key] = string.Join(", ", header.Value);
            lock (stateLock)
                responseHeaders = headers;
            var length = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref contentLength, length ?? -1);
            // A HEAD reply (and a 204 or 304) announces the length of a body it never sends.
            var bodyExpected = Method != "HEAD" && ResponseCode is not (204 or 304);
            if (bodyExpected && length > maxBody)
            {
                Fail(WebRequestResult.DataProcessingError, "The response announces " + length + " bytes, more than the " + maxBody + " bytes a request keeps in memory.");
                return;
            }

            var handler = DownloadHandler;
            // The announced length is the server's word: it sizes the buffer only as far as a small body goes,
            // and a larger one grows as its bytes arrive.
            handler.Begin(length <= TrustedLength ? length : null);
            await using (var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false))
            {
                var buffer = new byte[81920];
                var received = 0L;
                while (true)
                {
                    if (stepLimit > 0)
                        perStep.CancelAfter(stepLimit);
                    var read = await body.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
                    if (read == 0)
                        break;
                    received += read;
                    if (received > maxBody)
                    {
                        handler.Fail();
                        Fail(WebRequestResult.DataProcessingError, "The response is more than the " + maxBody + " bytes a request keeps in memory.");
                        return;
                    }

                    handler.Receive(buffer.AsSpan(0, read));
                    AddDownloaded(read);
                }
            }

            if (bodyExpected && length is { } expected && DownloadedBytes < expected)
            {
                handler.Fail();
                Fail(WebRequestResult.ConnectionError, "The response ended after " + DownloadedBytes + " of " + expected + " bytes.");
                return;
            }

            if (ResponseCode >= 400 || IsUnfollowedRedirect(ResponseCode))
            {
                // An error page or a redirect's own body is no result: a bundle handler must not take it for one.
                handler.Fail();
                var what = ResponseCode >= 400 ? "" : " (a redirect that was not followed)";
                Fail(WebRequestResult.ProtocolError, "HTTP/" + response.Version + " " + ResponseCode + " " + response.ReasonPhrase + what);
            }
            else
            {
                handler.Complete();
                Result = WebRequestResult.Success;
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            DownloadHandler.Fail();
            var reason = aborted.IsCancellationRequested ? "Request aborted"
                : overall.IsCancellationRequested || perStep.IsCancellationRequested ? "Request timeout"
                : e.Message;
            if (!gotResponse)
                ResponseCode = 0;
            Fail(WebRequestResult.ConnectionError, reason);
        }
    }

    // Up to this the announced length sizes the body's buffer at once.
    private const long TrustedLength = 4L << 20;

    /// <summary>
    /// A 3xx the client did not follow (a loop, too many hops, no location): never a result. A 304 answers a
    /// conditional request and is one.
    /// </summary>
    public static bool IsUnfollowedRedirect(long status) => status is >= 300 and < 400 and not 304;

    private void AddDownloaded(int count)
    {
        Interlocked.Add(ref downloadedBytes, count);

        // At most one progress copy per frame is queued for the main thread.
        if (operation is { } sent && Interlocked.Exchange(ref progressPosted, 1) == 0)
        {
            MainThread.Post(() =>
            {
                Interlocked.Exchange(ref progressPosted, 0);
                sent.SyncProgress();
            });
        }
    }

    private void Fail(WebRequestResult result, string error)
    {
        Result = result;
        Error = error;
    }
}
