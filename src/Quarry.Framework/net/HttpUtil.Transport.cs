using System.Net;
using System.Text;
using Quarry.Engine;

namespace Quarry.Framework;

public static partial class HttpUtil
{
    /// <summary>
    /// One client for the process: redirects followed, no automatic decompression (the body's
    /// content-encoding names its text encoding), time-outs applied per request through cancellation.
    /// </summary>
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// The error text for the first header whose name or value carries a line break (or NUL), or none.
    /// Such a header could smuggle further headers or a second request onto the wire.
    /// </summary>
    internal static string? FindUnsafeHeader(IEnumerable<KeyValuePair<string, string?>>? headers)
    {
        if (headers == null)
            return null;
        foreach (var (name, value) in headers)
        {
            if (name == null || name.Length == 0)
                return "Refused a header with an empty name";
            if (HasBreak(name))
                return "Refused header name with a line break: " + Printable(name);
            if (value != null && HasBreak(value))
                return "Refused value of header '" + name + "': it contains a line break";
        }

        return null;
    }

    internal static string? FindUnsafeHeader(Dictionary<string, string>? headers)
        => headers == null ? null : FindUnsafeHeader(headers.Select(h => new KeyValuePair<string, string?>(h.Key, h.Value)));

    private static bool HasBreak(string text) => text.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0;

    private static string Printable(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\0", "\\0");

    /// <summary>
    /// Whether a final status is a failure: 400 and above, and a redirect the client did not follow (a loop, too
    /// many hops), whose 3xx is no answer to the request.
    /// </summary>
    internal static bool IsFailure(int status) => status >= 400 || Quarry.Engine.Web.WebRequest.IsUnfollowedRedirect(status);

    /// <summary>Whether a failure means that no HTTP response arrived (resolution, refusal, time-out, broken connection).</summary>
    internal static bool IsNoResponse(Exception e, Deadline deadline)
        => deadline.Expired || e is HttpRequestException || e is IOException || e is OperationCanceledException;

    /// <summary>The body's text encoding, named by the content-encoding header; UTF-8 when it is absent or empty.</summary>
    internal static Encoding BodyEncoding(HttpResponseMessage response)
    {
        var name = string.Join(",", response.Content.Headers.ContentEncoding);
        return name.Length == 0 ? Encoding.UTF8 : Encoding.GetEncoding(name);
    }

    /// <summary>Sends with the overall and first-step time-outs running.</summary>
    internal static HttpResponseMessage Send(HttpRequestMessage request, Deadline deadline)
    {
        deadline.StartStep();
        return Client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
    }

    /// <summary>
    /// Reads the whole body in chunks, each read under its own time-out, into memory that grows as the bytes
    /// arrive (an announced length sizes it only as far as a small body goes).
    /// </summary>
    /// <exception cref="InvalidDataException">The body is announced as, or turns out, longer than the engine's in-memory limit.</exception>
    internal static byte[] ReadBody(HttpResponseMessage response, Deadline deadline, int chunkSize)
    {
        var limit = Quarry.Engine.Web.WebRequest.MaxBodyLength;
        var length = response.Content.Headers.ContentLength;
        if (length > limit)
            throw new InvalidDataException("The response announces " + length + " bytes, more than the " + limit + " bytes a request keeps in memory.");
        using var body = response.Content.ReadAsStream(deadline.Token);
        using var memory = new MemoryStream(length is > 0 and <= TrustedLength ? (int)length.Value : 0);
        var buffer = new byte[chunkSize];
        while (true)
        {
            deadline.StartStep();

            // The token cancels a read in progress; a stream disposed under a read may just report its end.
            var read = BlockingWait.Result(body.ReadAsync(buffer.AsMemory(), deadline.Token).AsTask(), Timeout.InfiniteTimeSpan, "a body read");
            if (read == 0)
                break;
            if (memory.Length + read > limit)
                throw new InvalidDataException("The response is more than the " + limit + " bytes a request keeps in memory.");
            memory.Write(buffer, 0, read);
        }

        if (deadline.Expired)
            throw new TimeoutException("The request timed out while its body was read.");

        return memory.ToArray();
    }

    // Up to this an announced length sizes the body's buffer at once.
    private const long TrustedLength = 4L << 20;

    /// <summary>
    /// A request's time-outs: one over the whole request, and one restarted before each step
    /// (sending, each read). Either expiring cancels the send or the read in progress. A time-out of 0 or
    /// less takes the engine's defaults for requests (<see cref="Quarry.Engine.Web.WebRequest.DefaultTimeout"/>
    /// in all, <see cref="Quarry.Engine.Web.WebRequest.StallTimeout"/> for each step): a stalled server never
    /// holds a request for ever.
    /// </summary>
    internal sealed class Deadline : IDisposable
    {
        private readonly int stepTimeout;
        private readonly CancellationTokenSource overall = new();
        private readonly CancellationTokenSource perStep = new();
        private readonly CancellationTokenSource linked;

        public Deadline(int timeoutMilliseconds)
        {
            var overallTimeout = timeoutMilliseconds > 0 ? timeoutMilliseconds : Quarry.Engine.Web.WebRequest.DefaultTimeout;
            stepTimeout = timeoutMilliseconds > 0 ? timeoutMilliseconds : Quarry.Engine.Web.WebRequest.StallTimeout;
            if (overallTimeout > 0)
                overall.CancelAfter(overallTimeout);
            linked = CancellationTokenSource.CreateLinkedTokenSource(overall.Token, perStep.Token);
        }

        public CancellationToken Token => linked.Token;

        public bool Expired => linked.IsCancellationRequested;

        public void StartStep()
        {
            if (stepTimeout > 0)
                perStep.CancelAfter(stepTimeout);
        }

        public void Dispose()
        {
            linked.Dispose();
            perStep.Dispose();
            overall.Dispose();
        }
    }
}
