/*
 * Checks how a signed-in user survives from one start to the next, using real requests to an
 * identity emulator. A test signs a user up, calls NewProcess on the harness to imitate a restart,
 * and calls Init again, which picks up the session file the first run left. In between it changes
 * one condition: the account is deleted, the service is unreachable or the engine clock is moved
 * on. The emulator is shared by the collection, so its accounts are cleared before each test.
 */
using System.Text;

namespace Quarry.Framework.Tests.accounts;

/// <summary>The session kept across starts, against the identity emulator.</summary>
[Collection(IdentityEmulatorCollection.Name)]
public sealed class SignInSessionTests : IDisposable
{
    private readonly SignInHarness h = new();
    private readonly IdentityEmulator emulator;

    public SignInSessionTests(IdentityEmulator emulator)
    {
        this.emulator = emulator;
        emulator.ClearAccounts();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Init has to come first and must find nobody signed in; otherwise the test would go on with a
    /// session left from elsewhere. The sign-up that follows is what writes the session file.
    /// </summary>
    private SignInManager.LoginData SignUp(string email)
    {
        Assert.Null(h.Init().LoginData);
        return h.Succeed(cb => SignInManager.CreateUserWithEmailAsync(email, SignInHarness.Password, cb), "sign-up");
    }

    [Fact]
    public void A_new_start_keeps_the_user_with_a_token_renewed_at_start_and_sign_out_ends_it()
    {
        var user = SignUp("keep@example.com");
        // Picked out of the secrets the transport saw during sign-up, so that the stored file can
        // be searched for it further down.
        var refreshToken = h.Transport.Secrets.First(IsRefreshToken);

        h.NewProcess();
        var prompts = 0;
        // Counts only reports of a signed-out state. It must stay 0, since one such report during
        // start-up would show the login prompt to a user who is about to be restored.
        SignInManager.LoginStateChanged = (_, signedIn) => prompts += signedIn ? 0 : 1;
        var init = h.Init();
        Assert.Equal(0, init.Code);
        Assert.Equal(user.UserId, init.LoginData?.UserId);
        Assert.Equal(1, h.Transport.Count("securetoken.googleapis.com/v1/token"));
        Assert.False(string.IsNullOrEmpty(init.LoginData!.Token));
        Assert.Equal(init.LoginData.Token, SignInManager.Token);
        Assert.Equal("password", init.LoginData.SignInProviderId);
        Assert.Equal("keep@example.com", SignInManager.LoginUser?.Email);
        Assert.Equal(0, prompts);

        var stored = File.ReadAllText(h.SessionPath);
        Assert.DoesNotContain(refreshToken, stored, StringComparison.Ordinal);
        // The token must not appear in Base64 either, which would be mere encoding and not
        // encryption.
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(refreshToken)), stored, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(h.SessionPath));

        SignInManager.SignOut();
        Assert.False(File.Exists(h.SessionPath));
        Assert.Null(SignInManager.LoginUser);
        Assert.Null(SignInManager.Token);
        Assert.Equal("", SignInManager.DisplayName);

        h.NewProcess();
        var after = h.Init();
        Assert.Equal(0, after.Code);
        Assert.Null(after.LoginData);
        Assert.Null(SignInManager.LoginUser);
    }

    // The emulator's refresh tokens are Base64 of a JSON document naming itself.
    private static bool IsRefreshToken(string s)
    {
        // The transport's secrets are of mixed kinds, and one that is not Base64 makes the
        // conversion throw. That simply means it is no refresh token, so the search moves on.
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(s)).Contains("_AuthEmulatorRefreshToken", StringComparison.Ordinal);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    [Fact]
    public void A_user_deleted_on_the_service_is_signed_out_at_the_next_start()
    {
        var user = SignUp("gone@example.com");
        // The account goes behind the client's back: the session file is still there and only the
        // renewal at the next start can find out. The outcome is a normal start with code 0, no
        // user and the file removed.
        emulator.DeleteUser(user.UserId);

        h.NewProcess();
        var init = h.Init();
        Assert.Equal(0, init.Code);
        Assert.Null(init.LoginData);
        Assert.Null(SignInManager.LoginUser);
        Assert.False(File.Exists(h.SessionPath));
    }

    [Fact]
    public void Without_an_answer_from_the_service_the_kept_user_stays_signed_in_and_gets_its_token_later()
    {
        var user = SignUp("offline@example.com");

        h.NewProcess();
        h.Transport.Unreachable = true;
        var init = h.Init();
        Assert.Equal(0, init.Code);
        Assert.Equal(user.UserId, init.LoginData?.UserId);
        // Offline, the token is empty rather than null, while the user id comes from the kept
        // session. Lack of an answer must not delete the session, unlike a refusal by the service.
        Assert.Equal("", init.LoginData!.Token);
        Assert.Equal(user.UserId, SignInManager.LoginUser?.UserId);
        Assert.True(File.Exists(h.SessionPath));

        // Back online: the next try, a minute of engine clock later, brings the token.
        h.Transport.Unreachable = false;
        h.Host.StepBy(IdentityAuth.OfflineRetrySeconds);
        h.Host.StepUntil(() => !string.IsNullOrEmpty(SignInManager.Token), 30, "the token once the service answers");
        Assert.Equal(SignInManager.Token, SignInManager.LoginUser?.Token);
        Assert.Equal(user.UserId, SignInManager.LoginUser?.UserId);
    }

    [Fact]
    public void The_token_is_renewed_when_the_engine_clock_passes_55_minutes_and_the_new_refresh_token_is_kept()
    {
        SignUp("clock@example.com");
        var before = File.ReadAllText(h.SessionPath);
        // Stops 60 seconds short of the limit; the later step of 61 goes 1 second past it. With 55
        // minutes, or 3300 s, that means 3240 s with no renewal and 3301 s with one.
        h.Host.StepBy(IdentityAuth.RefreshAfterSeconds - 60);
        h.Host.Step(20);
        Assert.Equal(0, h.Transport.Count("securetoken"));

        h.Host.StepBy(61);
        h.Host.StepUntil(() => h.Transport.Count("securetoken") == 1, 30, "the renewal after 55 minutes");
        // The request is counted before its answer has been handled, so the rewritten file needs a
        // wait of its own.
        h.Host.StepUntil(() => File.ReadAllText(h.SessionPath) != before, 30, "the session written again");
        Assert.False(string.IsNullOrEmpty(SignInManager.Token));
        Assert.Equal(SignInManager.Token, SignInManager.LoginUser?.Token);
        // Further frames past the limit must not send a second request: a renewal starts the
        // interval afresh.
        h.Host.Step(20);
        Assert.Equal(1, h.Transport.Count("securetoken"));
    }
}
