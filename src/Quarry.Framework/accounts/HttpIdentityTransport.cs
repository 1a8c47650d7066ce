/*
 * Posts a text body and hands back whatever status and text arrive, error statuses included,
 * leaving their meaning to the caller.
 */
using System.Text;

namespace Quarry.Framework;

/// <summary>The identity service over HTTP(S).</summary>
public sealed class HttpIdentityTransport : IIdentityTransport
{
    /// <summary>
    /// One shared client reuses connections; retiring them after two minutes lets DNS changes take
    /// effect.
    /// </summary>
    private static readonly HttpClient client = new(new SocketsHttpHandler { UseCookies = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        // Leaves the time limit of each request to the caller's cancel token.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public async Task<IdentityResponse> PostAsync(string url, string contentType, string body, CancellationToken cancel)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType) { CharSet = "utf-8" };
        using var response = await client.PostAsync(url, content, cancel).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        return new IdentityResponse((int)response.StatusCode, text);
    }
}
