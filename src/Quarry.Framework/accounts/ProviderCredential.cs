namespace Quarry.Framework;

/// <summary>A credential of an outside identity provider, handed to the identity service to sign in or link.</summary>
public sealed class ProviderCredential
{
    public ProviderCredential(string providerId, string? idToken = null, string? accessToken = null, string? secret = null, string? rawNonce = null)
    {
        ProviderId = providerId;
        IdToken = idToken;
        AccessToken = accessToken;
        Secret = secret;
        RawNonce = rawNonce;
    }

    public string ProviderId { get; }

    public string? IdToken { get; }

    public string? AccessToken { get; }

    /// <summary>The OAuth 1 token secret (Twitter).</summary>
    public string? Secret { get; }

    /// <summary>The raw nonce whose digest the provider signed (Apple).</summary>
    public string? RawNonce { get; }

    /// <summary>The parts that must never reach a log.</summary>
    internal IEnumerable<string> Secrets()
    {
        foreach (var s in new[] { IdToken, AccessToken, Secret, RawNonce })
            if (!string.IsNullOrEmpty(s))
                yield return s;
    }
}
