/*
 * Checks Apple sign-in without a real Apple service: the random nonce, its hash, and logins that
 * can't succeed. The login test swaps AccountPlatforms.Apple between a fake and null, and the
 * harness is disposed after each test.
 */
using Quarry.Engine;
namespace Quarry.Framework.Tests.accounts;

public sealed class AppleLoginManagerTests : IDisposable
{
    private readonly SignInHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_raw_nonce_has_the_length_asked_for_and_only_characters_of_the_alphabet_without_W()
    {
        // 10 digits, 25 capitals, 26 small letters and 3 signs make 64 characters.
        const string alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";
        var seen = new HashSet<char>();
        for (int i = 0; i < 400; i++)
        {
            var nonce = AppleLoginManager.GenerateRandomString(32);
            Assert.Equal(32, nonce.Length);
            Assert.All(nonce, c => Assert.Contains(c, alphabet));
            // Gathers the characters of all 400 nonces. At 12,800 draws each of the 64 is expected
            // about 200 times, so a missing one is no accident.
            seen.UnionWith(nonce);
        }

        // 12 800 draws reach every character of the 64 unless the draw is skewed.
        Assert.Equal(64, seen.Count);
        Assert.Equal(1, AppleLoginManager.GenerateRandomString(1).Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_nonce_without_positive_length_is_refused(int length) =>
        Assert.Equal("Expected nonce to have positive length", Assert.Throws<ArgumentException>(() => AppleLoginManager.GenerateRandomString(length)).Message);

    /// <summary>
    /// Uses the well-known SHA-256 digest of "abc". The exact comparison also pins the lower case.
    /// </summary>
    [Fact]
    public void The_hashed_nonce_is_the_lower_case_hex_SHA_256() =>
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", AppleLoginManager.GenerateSHA256NonceFromRawNonce("abc"));

    [Fact]
    public void Without_a_login_LoginToFirebaseTask_calls_nothing_and_another_kind_of_credential_is_a_failed_login()
    {
        var manager = AppleLoginManager.Instance;
        var called = false;
        // With no credential held, the callback is not called at all, not even with false.
        manager.LoginToFirebaseTask(_ => called = true);
        Assert.False(called);

        AccountPlatforms.Apple = new FakeAppleSignIn("apple-other", new OtherCredential());
        // Nullable, so that a callback that never came (null) fails the check and can't pass for a
        // reported false.
        bool? outcome = null;
        manager.Login(ok => outcome = ok);
        Assert.False(outcome);
        Assert.Null(manager.appleIdCredential);

        AccountPlatforms.Apple = null;
        outcome = null;
        // A fresh component, so nothing from the login attempt above carries over.
        var desktop = new SceneObject("desktop").AddComponent<AppleLoginManager>();
        desktop.Login(ok => outcome = ok);
        Assert.False(outcome);
        Assert.True(h.Host.Logs.Contains("Sign in with Apple: not available on this platform"));
    }

    /// <summary>
    /// Implements the interface and nothing more, so it is a valid credential of a kind the manager
    /// doesn't accept.
    /// </summary>
    private sealed class OtherCredential : IAppleCredential;
}
