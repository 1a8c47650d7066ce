/*
 * Drives the static SignInManager through whole account lives against the emulator: anonymous
 * start, linking, unlinking, password and Apple sign-in, and refusals. SignInHarness steps frames
 * until a callback comes, checks that it comes once, and on dispose checks that no secret reached
 * the log. The outside providers are fakes with fixed subs, so the same provider always stands for
 * the same outside account within a test. The collection keeps these tests from running beside
 * others that use the same emulator.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Quarry.Framework.Tests.accounts;

/// <summary>Anonymous sign-in, linking every kind of credential, unlinking and the error table, against the identity emulator.</summary>
[Collection(IdentityEmulatorCollection.Name)]
public sealed class SignInLinkTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs. Its constructor resets AccountPlatforms, so the
    /// fakes have to be installed after it.
    /// </summary>
    private readonly SignInHarness h = new();
    private readonly IdentityEmulator emulator;

    public SignInLinkTests(IdentityEmulator emulator)
    {
        this.emulator = emulator;
        emulator.ClearAccounts();
        AccountPlatforms.Federated[SignInManager.GoogleProviderId] = new FakeFederatedProvider(SignInManager.GoogleProviderId, "google-sub-1");
        AccountPlatforms.Federated[SignInManager.TwitterProviderId] = new FakeFederatedProvider(SignInManager.TwitterProviderId, "twitter-sub-1");
        AccountPlatforms.Facebook = new FakeFacebookSdk("facebook-sub-1");
        AccountPlatforms.Apple = new FakeAppleSignIn("apple-sub-1");
        // A new data directory holds no session, so Init must succeed in finding nobody.
        Assert.Null(h.Init().LoginData);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Sorted ordinally, so comparisons do not depend on the order in which providers are listed.
    /// </summary>
    private static string[] Providers(SignInManager.LoginData data) => [.. data.ProviderData.Select(p => p.ProviderId).Order(StringComparer.Ordinal)];

    private SignInManager.LoginData Anonymous() => h.Succeed(cb => SignInManager.SigninAnonymouslyAsync(cb), "anonymous sign-in");

    /// <summary>
    /// Asks for a code and waits for the answer, then reads the code from the emulator in place of
    /// a text message. The manager must already hold the verification id, so the lookup comes after
    /// the run.
    /// </summary>
    private string SendCode(string phone)
    {
        var sent = h.Run(cb => SignInManager.SignInWithPhoneNumber(phone, cb), "code sent");
        Assert.Equal(0, sent.Code);
        return emulator.VerificationCode(SignInManager.phoneAuthVerificationId!);
    }

    [Fact]
    public void An_anonymous_user_links_every_kind_of_credential_and_unlinks_each_keeping_its_id()
    {
        var anonymous = Anonymous();
        Assert.True(anonymous.Anonymous);
        Assert.NotNull(anonymous.ProviderData);
        Assert.Empty(anonymous.ProviderData);
        Assert.Equal("anonymous", anonymous.SignInProviderId);
        var uid = anonymous.UserId;

        // Signed in anonymously already: the same user, and nothing is asked of the service.
        var signUps = h.Transport.Count("accounts:signUp");
        Assert.Equal(uid, Anonymous().UserId);
        Assert.Equal(signUps, h.Transport.Count("accounts:signUp"));

        // The links are delegates so that each runs in its turn. The phone one calls SendCode only
        // then, which steps the host inside the outer operation before the link itself starts.
        var links = new (string Provider, Action<SignInManager.TaskFinish> Link)[]
        {
            ("password", cb => SignInManager.LinkWithEmailAsync("linked@example.com", SignInHarness.Password, cb)),
            ("phone", cb => SignInManager.LinkWithPhoneAsync(SendCode("+15555550100"), cb)),
            ("google.com", SignInManager.LinkWithGoogle),
            ("twitter.com", SignInManager.LinkWithTwitter),
            ("facebook.com", SignInManager.LinkWithFacebook),
            ("apple.com", cb => SignInManager.LinkWithProvider(AppleLoginManager.ProviderId, cb)),
        };
        var expected = new List<string>();
        foreach (var (provider, link) in links)
        {
            var linked = h.Succeed(link, "link " + provider);
            expected.Add(provider);
            Assert.Equal(uid, linked.UserId);
            // The list grows by one each round: after the third link it is google.com, password,
            // phone. A link that dropped an earlier provider would fail here.
            Assert.Equal([.. expected.Order(StringComparer.Ordinal)], Providers(linked));
            // The record given to the callback and the one the manager keeps must agree.
            Assert.Equal(Providers(linked), Providers(SignInManager.LoginUser!));
        }

        var user = SignInManager.GetLoginUser()!;
        Assert.False(user.Anonymous);
        Assert.Equal("linked@example.com", user.Email);
        Assert.Equal("+15555550100", user.PhoneNumber);

        // Unlinking follows the linking order and goes down to no provider at all, so removing the
        // last one is covered too.
        var unlinks = new (string Provider, Action<SignInManager.TaskFinish> Unlink)[]
        {
            ("password", cb => SignInManager.UnlinkEmailAsync("linked@example.com", SignInHarness.Password, cb)),
            ("phone", SignInManager.UnlinkPhoneAsync),
            ("google.com", SignInManager.UnlinkGoogle),
            ("twitter.com", SignInManager.UnlinkTwitter),
            ("facebook.com", SignInManager.UnlinkFacebook),
            ("apple.com", cb => SignInManager.UnlinkUser(AppleLoginManager.ProviderId, cb)),
        };
        foreach (var (provider, unlink) in unlinks)
        {
            var after = h.Succeed(unlink, "unlink " + provider);
            expected.Remove(provider);
            Assert.Equal(uid, after.UserId);
            Assert.Equal([.. expected.Order(StringComparer.Ordinal)], Providers(after));
        }

        // After a reload the user must still have no providers, and the phone number is an empty
        // string, not null.
        var reloaded = h.Succeed(SignInManager.ReloadUser, "reload");
        Assert.Empty(reloaded.ProviderData);
        Assert.Equal("", reloaded.PhoneNumber);
        // Each disabling of the UI must be matched by an enabling; otherwise the interface would
        // stay locked.
        Assert.Equal(h.DisableCount, h.EnableCount);
    }

    [Fact]
    public void Password_sign_in_reads_the_user_back_and_the_raw_nonce_sent_hashes_to_what_the_provider_got()
    {
        h.Succeed(cb => SignInManager.CreateUserWithEmailAsync("read@example.com", SignInHarness.Password, cb), "sign-up");
        SignInManager.SignOut();
        // Signs in with other letter case than at sign-up; the address comes back in lower case.
        var signedIn = h.Succeed(cb => { SignInManager.SigninWithEmailAsync("READ@example.com", SignInHarness.Password, cb); }, "password sign-in");
        Assert.Equal("read@example.com", signedIn.Email);
        Assert.Equal(["password"], Providers(signedIn));
        // Exactly two lookups up to this point; one is taken off for the sign-up, which leaves one
        // for the password sign-in.
        Assert.Equal(1, h.Transport.Count("accounts:lookup") - 1);

        SignInManager.SignOut();
        var apple = (FakeAppleSignIn)AccountPlatforms.Apple!;
        var result = h.Run(cb => SignInManager.SignInWithProvider(AppleLoginManager.ProviderId, cb), "Apple sign-in");
        Assert.Equal(0, result.Code);
        Assert.Equal("apple.com", result.LoginData!.SignInProviderId);
        var sent = h.Transport.Requests.Last(r => r.Url.Contains("accounts:signInWithIdp", StringComparison.Ordinal)).Body;
        // postBody is a form-encoded string inside the JSON. Each pair is split at the first '='
        // only, so a value containing that sign stays whole, and is then unescaped.
        var form = JsonNode.Parse(sent)!["postBody"]!.GetValue<string>().Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        var raw = form["nonce"];
        Assert.Equal(32, raw.Length);
        // The provider gets only the lower-case hex SHA-256 of the nonce, while the service gets
        // the raw 32 characters. The two must match for the token to be bound to this request.
        // Single also shows that Apple was asked once.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(raw))), Assert.Single(apple.HashedNonces));
    }

    [Fact]
    public void Two_sign_ins_at_once_answer_each_caller_once_with_its_own_result()
    {
        h.Succeed(cb => SignInManager.CreateUserWithEmailAsync("both@example.com", SignInHarness.Password, cb), "sign-up");
        SignInManager.SignOut();
        var byEmail = new List<SignInManager.TaskResult>();
        var anonymous = new List<SignInManager.TaskResult>();
        // Both are started before any frame is stepped, so they overlap.
        SignInManager.SigninWithEmailAsync("both@example.com", SignInHarness.Password, byEmail.Add);
        SignInManager.SigninAnonymouslyAsync(anonymous.Add);
        h.Host.StepUntil(() => byEmail.Count > 0 && anonymous.Count > 0, 30, "both answers");
        // Extra frames give a wrong second callback time to arrive, which Assert.Single would then
        // catch.
        h.Host.Step(5);
        Assert.Equal("both@example.com", Assert.Single(byEmail).LoginData?.Email);
        Assert.True(Assert.Single(anonymous).LoginData?.Anonymous);
        Assert.Equal(h.DisableCount, h.EnableCount);
    }

    /// <summary>
    /// The text picks the set-up in the switch below. "reauthenticating as another user" has no
    /// case of its own and takes the default branch, so a new row needs a new case or it would run
    /// that set-up.
    /// </summary>
    public static TheoryData<string, AuthError> ErrorCases => new()
    {
        { "wrong password", AuthError.WrongPassword },
        { "e-mail in use", AuthError.EmailAlreadyInUse },
        { "phone owned by another user", AuthError.CredentialAlreadyInUse },
        { "needs confirmation", AuthError.AccountExistsWithDifferentCredentials },
        { "credential linked to another user", AuthError.CredentialAlreadyInUse },
        { "unlinking an unlinked provider", AuthError.NoSuchProvider },
        { "reauthenticating as another user", AuthError.UserMismatch },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Each_refusal_gives_its_code_and_leaves_the_user_as_it_was(string refusal, AuthError code)
    {
        // The switch only prepares the refused call. It runs after the state has been recorded, so
        // the set-up does not count as a change.
        Action<SignInManager.TaskFinish> refused;
        switch (refusal)
        {
            case "wrong password":
                h.Succeed(cb => SignInManager.CreateUserWithEmailAsync("wrong@example.com", SignInHarness.Password, cb), "sign-up");
                SignInManager.SignOut();
                refused = cb => SignInManager.SigninWithEmailAsync("wrong@example.com", "not-the-password", cb);
                break;
            case "e-mail in use":
                h.Succeed(cb => SignInManager.CreateUserWithEmailAsync("taken@example.com", SignInHarness.Password, cb), "sign-up");
                SignInManager.SignOut();
                Anonymous();
                refused = cb => SignInManager.LinkWithEmailAsync("taken@example.com", SignInHarness.Password, cb);
                break;
            case "phone owned by another user":
                // The first code is spent on creating the owner of the number. The second is fresh
                // and valid, so the link can be refused only because another user has the phone.
                var first = SendCode("+15555550101");
                h.Succeed(cb => SignInManager.VerifyReceivedPhoneCode(first, cb), "phone sign-in");
                SignInManager.SignOut();
                Anonymous();
                var second = SendCode("+15555550101");
                refused = cb => SignInManager.LinkWithPhoneAsync(second, cb);
                break;
            case "needs confirmation":
                h.Succeed(cb => SignInManager.CreateUserWithEmailAsync("confirm@example.com", SignInHarness.Password, cb), "sign-up");
                SignInManager.SignOut();
                // This Facebook account brings the address of an existing password account, which
                // the service will not join without confirmation.
                AccountPlatforms.Facebook = new FakeFacebookSdk("facebook-confirm", "confirm@example.com");
                refused = SignInManager.SigninWithFacebookAsync;
                break;
            case "credential linked to another user":
                Anonymous();
                h.Succeed(SignInManager.LinkWithGoogle, "link Google");
                SignInManager.SignOut();
                Anonymous();
                // The Google fake still gives google-sub-1, which now belongs to the first
                // anonymous user, so the second one is refused.
                refused = SignInManager.LinkWithGoogle;
                break;
            case "unlinking an unlinked provider":
                Anonymous();
                refused = SignInManager.UnlinkGoogle;
                break;
            default:
                h.Succeed(cb => SignInManager.CreateUserWithEmailAsync("first@example.com", SignInHarness.Password, cb), "sign-up");
                SignInManager.SignOut();
                h.Succeed(cb => SignInManager.CreateUserWithEmailAsync("second@example.com", SignInHarness.Password, cb), "sign-up");
                refused = cb => SignInManager.ReauthEmailAsync("first@example.com", SignInHarness.Password, cb);
                break;
        }

        // Null for the cases that end their set-up signed out, such as the wrong password; the
        // comparisons below then expect null again.
        var before = SignInManager.GetLoginUser();
        var kept = File.Exists(h.SessionPath) ? File.ReadAllText(h.SessionPath) : null;
        var updates = h.Transport.Count("accounts:update");
        var result = h.Run(refused, refusal);

        // Code is the numeric value of the AuthError and CodeString its name, so both are checked
        // against the same member.
        Assert.True((int)code == result.Code, $"{result.CodeString}: {result.Message}");
        Assert.Equal(code.ToString(), result.CodeString);
        Assert.Null(result.LoginData);
        var after = SignInManager.GetLoginUser();
        Assert.Equal(before?.UserId, after?.UserId);
        Assert.Equal(before is null ? null : Providers(before), after is null ? null : Providers(after));
        Assert.Equal(before?.UserId, SignInManager.LoginUser?.UserId);
        // The session file must be unchanged to the letter, or still absent if there was none.
        Assert.Equal(kept, File.Exists(h.SessionPath) ? File.ReadAllText(h.SessionPath) : null);
        // No update request may have been sent, so the refusal did not come after a change on the
        // service's side.
        Assert.Equal(updates, h.Transport.Count("accounts:update"));
        Assert.Equal(h.DisableCount, h.EnableCount);
    }
}
