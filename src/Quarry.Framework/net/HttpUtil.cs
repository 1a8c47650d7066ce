using System.Net.Http.Headers;
using System.Text;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Plain HTTP requests for the framework and the scripts. Every form but <see cref="Commit(string, string, int, IReadOnlyDictionary{string, string}, out string)"/>
/// runs on a background task and calls back once, on the main thread, with (status, body). The status is
/// the HTTP status, 404 when no response arrived (resolution, refusal, time-out, broken connection) or -1 for
/// any other failure; a status of 400 or more always comes with an empty body.
/// </summary>
public static partial class HttpUtil
{
    private const string FormContentType = "application/x-www-form-urlencoded";
    private static readonly UTF8Encoding utf8NoBom = new(false);

    /// <summary>GET, body as text.</summary>
    public static void HttpGet(string url, int timeOut, IReadOnlyDictionary<string, string>? headers, Action<int, string?>? callback)
    {
        var copy = Copy(headers);
        StartText(url, null, timeOut, FindUnsafeHeader(copy), request => AddHeaders(request, copy), callback);
    }

    /// <summary>GET, body as bytes.</summary>
    public static void HttpGetBytes(string url, int timeOut, IReadOnlyDictionary<string, string>? headers, Action<int, byte[]?>? callback)
    {
        var copy = Copy(headers);
        var refused = FindUnsafeHeader(copy);
        var task = new AsyncTask
        {
            Do = (_, _) => refused != null ? [-1, null] : RunBytes(url, null, timeOut, request => AddHeaders(request, copy)),
            Post = result => callback?.Invoke(result.Length == 2 ? (int)result[0]! : -1, result.Length == 2 ? (byte[]?)result[1] : null),
        };
        task.Execute();
    }

    /// <summary>PUT of <paramref name="data"/> as a form body (none when empty), reply as text.</summary>
    public static void HttpPut(string url, string? data, int timeOut, IReadOnlyDictionary<string, string>? headers, Action<int, string?>? callback)
    {
        var copy = Copy(headers);
        StartText(url, data, timeOut, FindUnsafeHeader(copy), request =>
        {
            request.Method = HttpMethod.Put;
            AddHeaders(request, copy);
        }, callback);
    }

    /// <summary>PUT of the bytes as they are, with no content type of ours, reply as text.</summary>
    public static void HttpPutBytes(string url, byte[]? bytes, int timeOut, IReadOnlyDictionary<string, string>? headers, Action<int, string?>? callback)
    {
        var copy = Copy(headers);
        var body = bytes ?? [];
        StartText(url, null, timeOut, FindUnsafeHeader(copy), request =>
        {
            request.Method = HttpMethod.Put;
            request.Content = new ByteArrayContent(body);
            AddHeaders(request, copy);
        }, callback);
    }

    /// <summary>POST of <paramref name="postData"/> as a form body; any header is allowed, reply as text.</summary>
    public static void HttpRequest(string url, string? postData, int timeOut, IReadOnlyDictionary<string, string?>? headers, Action<int, string?>? callback)
    {
        var copy = headers == null ? new Dictionary<string, string?>() : new Dictionary<string, string?>(headers);
        StartText(url, postData, timeOut, FindUnsafeHeader((IEnumerable<KeyValuePair<string, string?>>)copy), request =>
        {
            request.Method = HttpMethod.Post;
            request.Content = new ByteArrayContent([]);
            request.Content.Headers.ContentLength = postData?.Length ?? 0;
            var inherited = new InheritWebHeaders();
            foreach (var (name, value) in copy)
                inherited.AddHeaderWithoutValidate(name, value);
            inherited.ApplyTo(request);
        }, callback);
    }

    /// <summary>
    /// Blocking form POST on the caller's thread: gives the status and sets <paramref name="text"/> to the body.
    /// No response gives 404; a refused header gives -1; other failures are thrown to the caller.
    /// </summary>
    public static int Commit(string url, string? postData, int timeOut, IReadOnlyDictionary<string, string?>? headers, out string text)
    {
        text = "";
        var refused = FindUnsafeHeader(headers);
        if (refused != null)
        {
            text = refused;
            return -1;
        }

        using var deadline = new Deadline(timeOut);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            request.Content = new ByteArrayContent(utf8NoBom.GetBytes(postData ?? ""));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
            var inherited = new InheritWebHeaders();
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                    inherited.AddHeaderWithoutValidate(name, value);
            }

            inherited.ApplyTo(request);
            using var response = Send(request, deadline);
            var status = (int)response.StatusCode;
            if (IsFailure(status))
                return status;
            var encoding = BodyEncoding(response);
            text = Decode(ReadBody(response, deadline, 8192), encoding);
            return status;
        }
        catch (Exception e) when (IsNoResponse(e, deadline))
        {
            text = "";
            return 404;
        }
    }

    private static void StartText(string url, string? body, int timeOut, string? refused, Action<HttpRequestMessage> customise, Action<int, string?>? callback)
    {
        var task = new AsyncTask
        {
            Do = (_, _) => refused != null ? [-1, refused] : RunText(url, body, timeOut, customise),
            Post = result => callback?.Invoke(result.Length == 2 ? (int)result[0]! : -1, result.Length == 2 ? (string?)result[1] : "Request gave no result"),
        };
        task.Execute();
    }

    /// <summary>The text worker: (status, text) for one request, every failure folded into the status.</summary>
    internal static object?[] RunText(string url, string? body, int timeOut, Action<HttpRequestMessage> customise)
    {
        using var deadline = new Deadline(timeOut);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            customise(request);
            if (!string.IsNullOrEmpty(body))
                SetFormBody(request, body);
            using var response = Send(request, deadline);
            var status = (int)response.StatusCode;
            if (IsFailure(status))
            {
                // An error page's body (or a redirect's) is never handed on.
                Log.Exception(new HttpRequestException(status >= 400
                    ? "The remote server returned an error: (" + status + ") " + response.ReasonPhrase + "."
                    : "The remote server answered (" + status + ") " + response.ReasonPhrase + ": a redirect that was not followed.", null, response.StatusCode));
                return [status, ""];
            }

            var encoding = BodyEncoding(response);
            return [status, Decode(ReadBody(response, deadline, 8192), encoding)];
        }
        catch (Exception e) when (IsNoResponse(e, deadline))
        {
            Log.Exception(e);
            return [404, ""];
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return [-1, e.Message];
        }
    }

    /// <summary>The byte worker: (status, bytes) for one request, read in chunks of up to 1024 bytes.</summary>
    internal static object?[] RunBytes(string url, string? body, int timeOut, Action<HttpRequestMessage> customise)
    {
        using var deadline = new Deadline(timeOut);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            customise(request);
            if (!string.IsNullOrEmpty(body))
                request.Content = new ByteArrayContent(utf8NoBom.GetBytes(body));
            using var response = Send(request, deadline);
            var status = (int)response.StatusCode;
            if (IsFailure(status))
                return [status, null];
            return [status, ReadBody(response, deadline, 1024)];
        }
        catch (Exception e) when (IsNoResponse(e, deadline))
        {
            return [404, null];
        }
        catch (Exception)
        {
            return [-1, null];
        }
    }

    private static void SetFormBody(HttpRequestMessage request, string body)
    {
        var old = request.Content;
        var content = new ByteArrayContent(utf8NoBom.GetBytes(body));
        if (old != null)
        {
            old.Headers.Remove("Content-Length");
            old.Headers.Remove("Content-Type");
            InheritWebHeaders.CopyContentHeaders(old.Headers, content.Headers);
            old.Dispose();
        }

        content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        request.Content = content;
    }

    /// <summary>
    /// Adds the headers as given, without the client's parsing of their values: the object-storage
    /// "authorization" value ("q-sign-algorithm=sha1&amp;…") is no scheme-and-token form and would be refused.
    /// Line breaks were refused before the request was made.
    /// </summary>
    internal static void AddHeaders(HttpRequestMessage request, IReadOnlyDictionary<string, string>? headers)
    {
        if (headers == null)
            return;
        var unvalidated = new InheritWebHeaders();
        foreach (var (name, value) in headers)
            unvalidated.AddHeaderWithoutValidate(name, value);
        unvalidated.ApplyTo(request);
    }

    private static string Decode(byte[] bytes, Encoding encoding)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static Dictionary<string, string>? Copy(IReadOnlyDictionary<string, string>? headers)
        => headers == null ? null : new Dictionary<string, string>(headers);
}
