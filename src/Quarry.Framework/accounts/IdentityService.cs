/*
 * Builds requests to the identity service, sends them through the transport and turns each answer
 * into tokens, a JSON object or an IdentityException. Sign-up and sign-in methods build a body and
 * go through TokensAsync, which insists on tokens; the others use PostAsync or, for the
 * form-encoded refresh, SendAsync directly. Every request ends in SendAsync, which applies the
 * time limit and tells network, HTTP and service failures apart. Callers hand along the secrets
 * they sent so that Redact can strip them from an error text.
 */
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarry.Framework;

/// <summary>
/// The identity service's REST API. Both of its hosts come from one endpoint: "https://" for the real service,
/// "http://HOST:PORT/" for a local emulator, which serves both under paths named after them.
/// </summary>
internal sealed class IdentityService(string endpoint, string apiKey, IIdentityTransport transport)
{
    private const string Json = "application/json";

    public string Endpoint { get; } = endpoint;

    public string ApiKey { get; } = apiKey;

    /// <summary>How long one request may take before it fails as a network failure.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Endpoint and host name are joined with no separator, so an emulator endpoint must keep its
    /// final slash or the port and host name run together. The key is escaped because it lands in
    /// the query string.
    /// </summary>
    public string AccountsUrl(string method) => Endpoint + "identitytoolkit.googleapis.com/v1/accounts:" + method + "?key=" + Uri.EscapeDataString(ApiKey);

    public string TokenUrl => Endpoint + "securetoken.googleapis.com/v1/token?key=" + Uri.EscapeDataString(ApiKey);

    /// <summary>
    /// Null arguments are left out of the body rather than sent as JSON null, so one method serves
    /// sign-ups with or without e-mail, password and an existing user's ID token.
    /// </summary>
    public Task<TokenAnswer> SignUpAsync(string? email, string? password, string? idToken)
    {
        var body = new JsonObject { ["returnSecureToken"] = true };
        if (email is not null)
            body["email"] = email;
        if (password is not null)
            body["password"] = password;
        if (idToken is not null)
            body["idToken"] = idToken;
        return TokensAsync("signUp", body, password, idToken);
    }

    public Task<TokenAnswer> SignInWithPasswordAsync(string email, string password) =>
        TokensAsync("signInWithPassword", new JsonObject { ["email"] = email, ["password"] = password, ["returnSecureToken"] = true }, password);

    public async Task<string> SendVerificationCodeAsync(string phoneNumber)
    {
        var answer = await PostAsync(AccountsUrl("sendVerificationCode"), new JsonObject { ["phoneNumber"] = phoneNumber }, []).ConfigureAwait(false);
        // SignInWithPhoneNumberAsync has to send the session back with the code, so an answer
        // without one fails here.
        return Text(answer, "sessionInfo") is { Length: > 0 } session ? session : throw new IdentityException(AuthError.Failure, "The service sent no verification session.");
    }

    public Task<TokenAnswer> SignInWithPhoneNumberAsync(string sessionInfo, string code, string? idToken)
    {
        var body = new JsonObject { ["sessionInfo"] = sessionInfo, ["code"] = code };
        if (idToken is not null)
            body["idToken"] = idToken;
        return TokensAsync("signInWithPhoneNumber", body, sessionInfo, code, idToken);
    }

    /// <summary>
    /// The provider's tokens travel as a form-encoded string inside the JSON body: an ID token
    /// "a+b" from provider "p" gives "id_token=a%2Bb&amp;providerId=p". Escaping keeps a "&amp;"
    /// within a token from splitting the form, and null or empty parts are dropped.
    /// </summary>
    public Task<TokenAnswer> SignInWithIdpAsync(ProviderCredential credential, string? idToken)
    {
        var form = new List<string>();
        void Add(string name, string? value)
        {
            if (!string.IsNullOrEmpty(value))
                form.Add(name + "=" + Uri.EscapeDataString(value));
        }

        Add("id_token", credential.IdToken);
        Add("access_token", credential.AccessToken);
        Add("oauth_token_secret", credential.Secret);
        Add("nonce", credential.RawNonce);
        Add("providerId", credential.ProviderId);
        var body = new JsonObject
        {
            ["postBody"] = string.Join('&', form),
            ["requestUri"] = "http://localhost",
            ["returnSecureToken"] = true,
            ["returnIdpCredential"] = true,
        };
        if (idToken is not null)
            body["idToken"] = idToken;
        return TokensAsync("signInWithIdp", body, [.. credential.Secrets(), idToken]);
    }

    public Task<JsonObject> DeleteProviderAsync(string idToken, string providerId) =>
        PostAsync(AccountsUrl("update"), new JsonObject { ["idToken"] = idToken, ["deleteProvider"] = new JsonArray(providerId) }, [idToken]);

    /// <summary>The service's record of the user of <paramref name="idToken"/>.</summary>
    public async Task<JsonObject> LookupAsync(string idToken)
    {
        var answer = await PostAsync(AccountsUrl("lookup"), new JsonObject { ["idToken"] = idToken }, [idToken]).ConfigureAwait(false);
        // No users array, an empty one, or a first element that is not an object all count as an
        // unknown user.
        return answer["users"] is JsonArray { Count: > 0 } users && users[0] is JsonObject user ? user : throw new IdentityException(AuthError.UserNotFound, "USER_NOT_FOUND");
    }

    public Task<JsonObject> SendOobCodeAsync(string requestType, string? idToken, string? email)
    {
        var body = new JsonObject { ["requestType"] = requestType };
        if (idToken is not null)
            body["idToken"] = idToken;
        if (email is not null)
            body["email"] = email;
        return PostAsync(AccountsUrl("sendOobCode"), body, [idToken]);
    }

    /// <summary>New tokens for a refresh token.</summary>
    public async Task<TokenAnswer> RefreshAsync(string refreshToken)
    {
        // This endpoint takes a form rather than JSON and answers in snake_case, hence member
        // names that differ from those in TokensAsync.
        var body = "grant_type=refresh_token&refresh_token=" + Uri.EscapeDataString(refreshToken);
        var answer = await SendAsync(TokenUrl, "application/x-www-form-urlencoded", body, [refreshToken]).ConfigureAwait(false);
        var id = Text(answer, "id_token");
        var user = Text(answer, "user_id");
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(user))
            throw new IdentityException(AuthError.Failure, "The service answered the token refresh without a token.");
        // When the answer brings no new refresh token, the one just used is carried over, so the
        // user can refresh again.
        return new TokenAnswer(user, id, Text(answer, "refresh_token") is { Length: > 0 } r ? r : refreshToken, answer);
    }

    /// <summary>
    /// The order of the checks matters: a refusal is thrown first, even if tokens came with it.
    /// Only an answer lacking the ID token, the refresh token or the user id is then searched for a
    /// reason.
    /// </summary>
    private async Task<TokenAnswer> TokensAsync(string method, JsonObject body, params string?[] secrets)
    {
        var answer = await PostAsync(AccountsUrl(method), body, secrets).ConfigureAwait(false);
        // Asked for the provider's credential back, the service reports some refusals in a 200 with the credential.
        if (Text(answer, "errorMessage") is { Length: > 0 } refusal)
            throw new IdentityException(IdentityErrors.CodeOf(refusal), Redact(refusal, secrets));
        var id = Text(answer, "idToken");
        var refresh = Text(answer, "refreshToken");
        var local = Text(answer, "localId");
        if (!string.IsNullOrEmpty(id) && !string.IsNullOrEmpty(refresh) && !string.IsNullOrEmpty(local))
            return new TokenAnswer(local, id, refresh, answer);
        // Answers of 200 without tokens: the credential needs another step, or belongs to someone else.
        if (answer["needConfirmation"]?.GetValueKind() == JsonValueKind.True)
            throw new IdentityException(AuthError.AccountExistsWithDifferentCredentials, "An account already exists with the same e-mail address but another sign-in credential.");
        if (answer.ContainsKey("temporaryProof"))
            throw new IdentityException(AuthError.CredentialAlreadyInUse, "This credential is already associated with a different user account.");
        throw new IdentityException(AuthError.Failure, "The service answered " + method + " without tokens.");
    }

    private Task<JsonObject> PostAsync(string url, JsonObject body, string?[] secrets) => SendAsync(url, Json, body.ToJsonString(), secrets);

    private async Task<JsonObject> SendAsync(string url, string contentType, string body, string?[] secrets)
    {
        IdentityResponse response;
        using (var cancel = new CancellationTokenSource(Timeout))
        {
            try
            {
                response = await transport.PostAsync(url, contentType, body, cancel.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or SocketException or OperationCanceledException)
            {
                // The timeout arrives as an OperationCanceledException, so running out of time and
                // a broken connection look the same to the caller. Exceptions of other types pass
                // through unchanged.
                throw new IdentityException(AuthError.NetworkRequestFailed, IdentityErrors.NetworkText);
            }
        }

        JsonObject? answer = null;
        try
        {
            // Valid JSON that is not an object, such as "[]", leaves answer null just as a parse
            // failure does, so even a 200 with it is reported as a failure.
            answer = JsonNode.Parse(response.Body) as JsonObject;
        }
        catch (JsonException)
        {
            // Handled below: not a document of the service.
        }

        if (response.Status == 200 && answer is not null)
            return answer;
        // A 400 with {"error":{"message":"X"}} gives "X"; a 503 with an HTML body gives null and
        // is reported by its status alone.
        var message = answer?["error"]?["message"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        if (message is null)
            throw new IdentityException(AuthError.Failure, $"The identity service answered HTTP {response.Status}.");
        // The code is worked out from the raw message; only the text that goes into the exception
        // is redacted.
        throw new IdentityException(IdentityErrors.CodeOf(message), Redact(message, secrets));
    }

    /// <summary>The service may echo what it was sent (a rejected credential); none of that reaches a message.</summary>
    internal static string Redact(string text, IEnumerable<string?> secrets)
    {
        // Each secret is looked for as given and percent-encoded, because form bodies carry the
        // encoded form: "a+b" is also removed as "a%2Bb". Empty ones are skipped, as
        // string.Replace throws on an empty search text.
        foreach (var s in secrets)
        {
            if (string.IsNullOrEmpty(s))
                continue;
            text = text.Replace(s, "[redacted]", StringComparison.Ordinal).Replace(Uri.EscapeDataString(s), "[redacted]", StringComparison.Ordinal);
        }

        return text;
    }

    /// <summary>
    /// A missing member, null, a number or an object all read as "", so callers test the length and
    /// need no null check.
    /// </summary>
    internal static string Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
}
