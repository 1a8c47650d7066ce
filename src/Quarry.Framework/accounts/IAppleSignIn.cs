namespace Quarry.Framework;

/// <summary>What the client needs of a Sign-in-with-Apple SDK.</summary>
public interface IAppleSignIn
{
    /// <summary>Whether this platform offers Sign in with Apple at all.</summary>
    bool IsSupported { get; }

    /// <summary>Logs in with an Apple ID, asking for the e-mail and the full name (<paramref name="options"/> 3), with the hashed nonce.</summary>
    void LoginWithAppleId(int options, string hashedNonce, Action<IAppleCredential> onSuccess, Action<string> onError);

    /// <summary>Delivers the SDK's pending callbacks; called each frame on the main thread.</summary>
    void Update();
}
