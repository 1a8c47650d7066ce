/*
 * Stands in for the outside sign-in and share services, so tests get credentials without a user or
 * a network. The credentials a fake builds itself rest on one JSON claims text from
 * FakeFederatedProvider.Claim, so the sub passed to a constructor decides which account the
 * emulator sees. Answers come synchronously, inside the call that asked for them. Tests install
 * these objects in AccountPlatforms, where the sign-in manager finds them.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Quarry.Framework.Tests.accounts;

/// <summary>A Google or Twitter stand-in handing over a credential of JSON claims, which the emulator takes.</summary>
public sealed class FakeFederatedProvider(string providerId, string sub, string? email = null) : IFederatedProvider
{
    public int Asked { get; private set; }

    public string Claims => Claim(sub, email);

    public void GetCredential(Action<ProviderCredential?, string?> done)
    {
        // Twitter's claims travel as an access token with a secret beside it; any other provider
        // id gets them as an ID token.
        Asked++;
        done(providerId == SignInManager.TwitterProviderId
            ? new ProviderCredential(providerId, accessToken: Claims, secret: "twitter-secret-" + sub)
            : new ProviderCredential(providerId, idToken: Claims), null);
    }

    /// <summary>
    /// Without an address the email key is left out rather than written as null: Claim("a", null)
    /// gives {"sub":"a"}.
    /// </summary>
    public static string Claim(string sub, string? email) =>
        email is null ? new JsonObject { ["sub"] = sub }.ToJsonString() : new JsonObject { ["sub"] = sub, ["email"] = email }.ToJsonString();
}

/// <summary>A Facebook SDK stand-in: initialised, and its login gives an access token of JSON claims.</summary>
public sealed class FakeFacebookSdk(string sub, string? email = null) : IFacebookSdk
{
    public bool IsInitialized => true;

    public bool IsLoggedIn { get; private set; }

    public string? CurrentAccessToken { get; private set; }

    public bool Cancel { get; set; }

    public void Init(Action onInitComplete, Action<bool> onHideGame) => onInitComplete();

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult?> callback)
    {
        // Read at each login, so a test can switch it between calls. A cancelled login leaves
        // IsLoggedIn and CurrentAccessToken as they were.
        if (Cancel)
        {
            callback(new FacebookLoginResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
            return;
        }

        // State is set before the callback runs, so a callback that reads the token back sees the
        // new one.
        IsLoggedIn = true;
        CurrentAccessToken = FakeFederatedProvider.Claim(sub, email);
        callback(new FacebookLoginResult
        {
            RawResult = "{\"access_token\":\"...\"}",
            ResultDictionary = new Dictionary<string, string> { ["access_token"] = CurrentAccessToken, ["user_id"] = sub },
        });
    }

    public void ShareLink(Uri? link, string? title, string? description, Uri? picture, Action<FacebookLoginResult?> callback) =>
        callback(new FacebookLoginResult { RawResult = "{\"postId\":\"1\"}" });

    public void FeedShare(Uri? link, string? linkName, string? caption, string? description, Uri? picture, Action<FacebookLoginResult?> callback) =>
        callback(new FacebookLoginResult { RawResult = "{\"postId\":\"2\"}" });
}

/// <summary>A Sign-in-with-Apple stand-in: keeps the hashed nonce it was given and answers with a credential of JSON claims.</summary>
public sealed class FakeAppleSignIn(string sub, IAppleCredential? answer = null) : IAppleSignIn
{
    public List<string> HashedNonces { get; } = [];

    public bool IsSupported => true;

    public void LoginWithAppleId(int options, string hashedNonce, Action<IAppleCredential> onSuccess, Action<string> onError)
    {
        HashedNonces.Add(hashedNonce);
        // The default credential carries no email, and the nonce is only recorded, not put into
        // the token.
        onSuccess(answer ?? new AppleIdCredential(Encoding.UTF8.GetBytes(FakeFederatedProvider.Claim(sub, null)), Encoding.UTF8.GetBytes("apple-code-" + sub), sub));
    }

    public void Update()
    {
    }
}
