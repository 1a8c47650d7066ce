namespace Quarry.Framework;

/// <summary>Names of the HTTP headers the asset loader and the downloaders read and set.</summary>
public static class HttpHeader
{
    public const string ContentLength = "Content-Length";
    public const string ETag = "ETag";
    public const string LastModified = "Last-Modified";
    public const string IfModifiedSince = "If-Modified-Since";
    public const string IfNoneMatch = "If-None-Match";
}
