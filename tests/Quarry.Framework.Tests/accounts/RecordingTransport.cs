using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Quarry.Framework.Tests.accounts;

/// <summary>
/// Passes requests on (or fails them as an unreachable service would) and keeps what went by: the URLs and
/// bodies, and every token and password, so that a test can show none of them reached the log.
/// </summary>
public sealed class RecordingTransport : IIdentityTransport
{
    private readonly IIdentityTransport inner = new HttpIdentityTransport();

    public ConcurrentQueue<(string Url, string Body)> Requests { get; } = new();

    public ConcurrentBag<string> Secrets { get; } = [];

    /// <summary>While set, every request fails without an answer.</summary>
    public volatile bool Unreachable;

    public int Count(string method) => Requests.Count(r => r.Url.Contains(method, StringComparison.Ordinal));

    public void Keep(string secret) => Secrets.Add(secret);

    public async Task<IdentityResponse> PostAsync(string url, string contentType, string body, CancellationToken cancel)
    {
        Requests.Enqueue((url, body));
        if (Unreachable)
            throw new HttpRequestException("Connection refused (127.0.0.1:9099)");
        var response = await inner.PostAsync(url, contentType, body, cancel).ConfigureAwait(false);
        try
        {
            if (JsonNode.Parse(response.Body) is JsonObject answer)
            {
                foreach (var name in new[] { "idToken", "refreshToken", "id_token", "refresh_token", "access_token", "sessionInfo" })
                {
                    if (answer[name]?.GetValue<string>() is { Length: > 0 } secret)
                        Secrets.Add(secret);
                }
            }
        }
        catch (System.Text.Json.JsonException)
        {
            // Not JSON: nothing to keep.
        }

        return response;
    }
}
