namespace Quarry.Framework;

/// <summary>What a Facebook login or share reports: an error text, a cancellation, or the raw answer with its members.</summary>
public sealed class FacebookLoginResult
{
    public string? Error { get; init; }

    public bool Cancelled { get; init; }

    public string? RawResult { get; init; }

    /// <summary>The answer's members ("access_token", "user_id" for a login).</summary>
    public IReadOnlyDictionary<string, string> ResultDictionary { get; init; } = new Dictionary<string, string>();

    /// <summary>The outcome without the answer itself, which carries the access token.</summary>
    public override string ToString() => $"FacebookLoginResult(cancelled: {Cancelled}, error: {Error ?? "none"}, raw result: {(string.IsNullOrEmpty(RawResult) ? "empty" : "present")})";
}
