namespace Quarry.Engine.Web;

/// <summary>A URL as logs and error texts show it: without its query or fragment, which may carry a token or a signature.</summary>
public static class LoggedUrl
{
    /// <summary>
    /// <paramref name="url"/> up to its '?' or '#'. Local file addresses stay whole: there the characters are
    /// part of the file's name, and a path is no secret.
    /// </summary>
    public static string Of(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) || !url.Contains("://", StringComparison.Ordinal))
            return url ?? "";
        var cut = url.AsSpan().IndexOfAny('?', '#');
        return cut < 0 ? url : url[..cut];
    }
}
