/*
 * Wraps a web request's header access for conditional downloads: the setters write their text
 * unchanged and return the same request so calls can be chained, and the getters hand back the
 * header's text.
 */
using System.Globalization;
using Quarry.Engine.Web;

namespace Quarry.Framework;

/// <summary>The HTTP helpers of web requests: conditional request headers and the response headers the loader reads.</summary>
public static class WebRequestExtensions
{
    public static WebRequest SetIfNoneMatch(this WebRequest request, string eTag)
    {
        request.SetRequestHeader(HttpHeader.IfNoneMatch, eTag);
        return request;
    }

    public static WebRequest SetIfModifiedSince(this WebRequest request, string lastModified)
    {
        request.SetRequestHeader(HttpHeader.IfModifiedSince, lastModified);
        return request;
    }

    /// <summary>
    /// Reads back what this request sends, not what the server answered; the answer's counterpart
    /// is GetETag.
    /// </summary>
    public static string? GetIfNoneMatch(this WebRequest request) => request.GetRequestHeader(HttpHeader.IfNoneMatch);

    public static string? GetIfModifiedSince(this WebRequest request) => request.GetRequestHeader(HttpHeader.IfModifiedSince);

    public static string? GetETag(this WebRequest request) => request.GetResponseHeader(HttpHeader.ETag);

    public static string? GetLastModified(this WebRequest request) => request.GetResponseHeader(HttpHeader.LastModified);

    public static string? GetContentLength(this WebRequest request) => request.GetResponseHeader(HttpHeader.ContentLength);

    /// <summary>
    /// Gives null when the header is missing or is not a whole number: "2048" gives 2048, while
    /// "2,048" fails because the integer style takes no group separators.
    /// </summary>
    public static long? GetContentLengthNum(this WebRequest request) =>
        long.TryParse(request.GetContentLength(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var length) ? length : null;
}
