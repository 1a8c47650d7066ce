using System.Security.Cryptography;
using System.Text;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Sign in with Apple, turned into a sign-in to the identity service: a random raw nonce stays on the device,
/// its SHA-256 goes to Apple, and the two meet again at the identity service.
/// </summary>
[LuaExport]
public class AppleLoginManager : MonoNewSingleton<AppleLoginManager>
{
    public const string AppleUserIdKey = "AppleUserId";
    public const string AppleUserEmail = "AppleUserEmail";
    public const string ProviderId = "apple.com";

    /// <summary>The SDK's login option asking for the e-mail and the full name.</summary>
    public const int EmailAndFullName = 3;

    private const string NonceAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    public string? rawNonce;
    public AppleIdCredential? appleIdCredential;
    private IAppleSignIn? _appleAuthManager;

    /// <summary>Takes the platform's Sign-in-with-Apple SDK when there is one.</summary>
    public override void Init()
    {
        base.Init();
        if (AccountPlatforms.Apple is { IsSupported: true } sdk)
            _appleAuthManager = sdk;
    }

    protected override void Update() => _appleAuthManager?.Update();

    /// <summary>Logs in with an Apple ID; <paramref name="action"/> hears whether an Apple-ID credential came back.</summary>
    public void Login(Action<bool> action)
    {
        if (_appleAuthManager is null && AccountPlatforms.Apple is { IsSupported: true } sdk)
            _appleAuthManager = sdk;
        if (_appleAuthManager is null)
        {
            Log.Info("Sign in with Apple: " + SignInManager.NotAvailableText);
            action(false);
            return;
        }

        rawNonce = GenerateRandomString(32);
        var hashed = GenerateSHA256NonceFromRawNonce(rawNonce);
        _appleAuthManager.LoginWithAppleId(
            EmailAndFullName,
            hashed,
            credential =>
            {
                if (credential is AppleIdCredential appleId)
                {
                    appleIdCredential = appleId;
                    action(true);
                }
                else
                {
                    // Only an Apple-ID credential can sign in to the identity service.
                    action(false);
                }
            },
            error =>
            {
                Log.Error(error);
                action(false);
            });
    }

    /// <summary>The stored credential with the raw nonce, as the identity service takes it; none before a login.</summary>
    internal ProviderCredential? CredentialForIdentityService()
    {
        if (appleIdCredential is null)
            return null;
        return new ProviderCredential(
            ProviderId,
            idToken: Encoding.UTF8.GetString(appleIdCredential.IdentityToken),
            accessToken: Encoding.UTF8.GetString(appleIdCredential.AuthorizationCode),
            rawNonce: rawNonce);
    }

    /// <summary>Signs in to the identity service with the stored credential; nothing without one.</summary>
    public void LoginToFirebaseTask(Action<Task<IdentityUser>> action)
    {
        if (CredentialForIdentityService() is not { } credential || SignInManager.auth is not { } auth)
            return;
        action(UserOf(auth.SignInWithCredentialAsync(credential)));
    }

    private static async Task<IdentityUser> UserOf(Task<SignInResult> task) => (await task.ConfigureAwait(false)).User;

    public void LoginToFirebase(Action<string> action) => LoginToFirebaseTask(task => _ = Continue(task, action));

    private static async Task Continue(Task<IdentityUser> task, Action<string> action)
    {
        var outcome = await TaskOutcome<IdentityUser>.Of(task).ConfigureAwait(false);
        Quarry.Engine.MainThread.Post(() =>
        {
            if (outcome.Cancelled)
                Log.Error("SignInWithCredentialAsync was canceled.");
            else if (outcome.Failure is not null)
                Log.Error("SignInWithCredentialAsync encountered an error: " + outcome.Failure.Message);
            else if (outcome.Value is { } user)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})", user.DisplayName, user.UserId));
                action(user.UserId);
            }
        });
    }

    /// <summary>A raw nonce of <paramref name="length"/> characters, each uniform over the 64-character alphabet.</summary>
    public static string GenerateRandomString(int length)
    {
        if (length <= 0)
            throw new ArgumentException("Expected nonce to have positive length");
        var text = new StringBuilder(length);
        Span<byte> bytes = stackalloc byte[16];
        while (text.Length < length)
        {
            RandomNumberGenerator.Fill(bytes);
            foreach (var b in bytes)
            {
                if (b < NonceAlphabet.Length)
                    text.Append(NonceAlphabet[b]);
                if (text.Length == length)
                    break;
            }
        }

        return text.ToString();
    }

    /// <summary>The SHA-256 of the raw nonce's UTF-8 bytes, as 64 lower-case hexadecimal digits.</summary>
    public static string GenerateSHA256NonceFromRawNonce(string rawNonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));
}
