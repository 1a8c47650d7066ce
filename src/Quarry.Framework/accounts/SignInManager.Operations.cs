/*
 * Runs the account operations that scripts start: creating users, signing in, linking, unlinking,
 * re-authenticating, e-mail actions and fetching the ID token. An operation gets the live instance
 * from Auth or SignedIn, which answer the callback themselves when they return null, then starts a
 * request and gives its task to OnMain or a shared completion helper. OnMain runs the completion
 * on the main thread and drops it if the scripts were restarted meanwhile. Init must have set up
 * auth first. Phone sign-in and phone linking also need an earlier SignInWithPhoneNumber, whose
 * completion stores the verification id that both read.
 */
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public static partial class SignInManager
{
    /// <summary>
    /// These ids reach the service unchanged, for example as the argument of UnlinkAsync, so they
    /// must stay the names it knows its providers by.
    /// </summary>
    public const string GoogleProviderId = "google.com";
    public const string TwitterProviderId = "twitter.com";
    public const string FacebookProviderId = "facebook.com";
    public const string PasswordProviderId = "password";
    public const string PhoneProviderId = "phone";

    private const string NotInitialisedText = "SignInManager is not initialised; call Init first.";

    /// <summary>The instance, or none after failing <paramref name="cb"/> (start-up has not set it up).</summary>
    /// <summary>
    /// The service with a signed-in user, or null after logging <paramref name="debugLog"/> (when given) and failing
    /// <paramref name="cb"/> with <paramref name="failText"/>.
    /// </summary>
    private static IdentityAuth? SignedIn(TaskFinish? cb, string failText, string? debugLog = null)
    {
        // Auth has already answered cb when it returns null, so this path must not fail it a
        // second time.
        if (Auth(cb) is not { } a)
            return null;
        if (a.CurrentUser is not null)
            return a;
        if (debugLog is not null)
            DebugLog(debugLog);
        // Callers only have to return on null, because cb hears failText from here.
        FailWithText(failText, cb);
        return null;
    }

    /// <summary>Runs Facebook's login without touching <c>LoginUser</c> and hands its credential on; a failed login goes to <paramref name="cb"/>.</summary>
    private static void WithFacebookCredential(TaskFinish? cb, Action<ProviderCredential> then) =>
        FacebookLogin(null, setLoginUser: false, result =>
        {
            // Any code but 0 is passed to cb unchanged and then does not run. On success cb is not
            // called here, so then must see that it is answered. The access token is read only at
            // that point, after the login has succeeded.
            if (result.Code != 0)
                Call(cb, result);
            else
                then(new ProviderCredential(FacebookProviderId, accessToken: AccountPlatforms.Facebook.CurrentAccessToken));
        });

    /// <summary>
    /// Returns the instance Init set up, or answers cb with AuthError.Failure and returns null.
    /// That answer is given directly, before the calling operation returns, whereas completions
    /// arrive later through OnMain. A null cb is allowed and leaves only the log line.
    /// </summary>
    private static IdentityAuth? Auth(TaskFinish? cb)
    {
        if (auth is not null)
            return auth;
        DebugLog(NotInitialisedText);
        Call(cb, new TaskResult((int)AuthError.Failure, NotInitialisedText));
        return null;
    }

    /// <summary>
    /// Gives the methods that return a task a faulted one instead of null, so that awaiting it
    /// throws the same error that Auth has just told the callback.
    /// </summary>
    private static Task<T> NotInitialised<T>() => Task.FromException<T>(new IdentityException(AuthError.Failure, NotInitialisedText));

    /// <summary>
    /// Turns a task without a value into a Task of bool, since OnMain accepts only tasks with a
    /// value. The await lets a failure or cancellation through, so true stands only for success.
    /// </summary>
    private static async Task<bool> Done(Task task)
    {
        await task.ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Wraps a request that yields only a user in the SignInResult that SignInResultTask expects. A
    /// failed request fails this task in the same way.
    /// </summary>
    private static async Task<SignInResult> AsResult(Task<IdentityUser> task, string providerId) =>
        new(await task.ConfigureAwait(false), providerId, false);

    /// <summary>
    /// The task returned is the service's own. It can end before cb is called, because the
    /// completion is posted to the main thread separately, so code awaiting it must not rely on
    /// what cb does.
    /// </summary>
    public static Task<IdentityUser> CreateUserWithEmailAsync(string email, string password, TaskFinish? cb)
    {
        if (Auth(cb) is not { } a)
            return NotInitialised<IdentityUser>();
        DebugLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Attempting to create user {0}...", email));
        // Scripts can replace this delegate. SafeInvoke logs one that throws, and the request
        // still starts.
        SafeInvoke(DisableUI);
        var task = a.CreateUserWithEmailAsync(email, password);
        OnMain(task, outcome =>
        {
            // The UI is enabled before the outcome is examined, so a failed creation gives it back
            // as well.
            SafeInvoke(EnableUI);
            if (LogTaskCompletion(outcome, "User Creation", cb))
                SafeInvoke(() => DisplayDetailedUserInfo(outcome.Value, 1));
        });
        return task;
    }

    /// <summary>Sends the code; cb hears "code sent", and later a failure if verification fails.</summary>
    public static void SignInWithPhoneNumber(string phoneNumber, TaskFinish? cb)
    {
        // Set before the instance is checked, so it changes even when the operation cannot start.
        // ForgetScriptStatics clears it at a restart.
        _tempSignInAsyncCallback = cb;
        if (Auth(cb) is not { } a)
            return;
        OnMain(a.SendPhoneCodeAsync(phoneNumber), outcome =>
        {
            if (outcome.Succeeded)
            {
                // The id is stored before cb is called, so a callback that goes straight on to
                // VerifyReceivedPhoneCode finds it. A failed send leaves an earlier id as it was.
                phoneAuthVerificationId = outcome.Value;
                Call(cb, new TaskResult());
                DebugLog("Phone Auth, code sent");
                return;
            }

            // An outcome without an exception is reported as cancelled, giving "Phone Auth,
            // verification failed: cancelled".
            var text = "Phone Auth, verification failed: " + (outcome.Failure?.Message ?? "cancelled");
            DebugLog(text);
            // The text is wrapped in an IdentityException because TaskResult takes a message only
            // from that type; another exception would give AuthError.Failure and no message.
            Call(cb, new TaskResult(new IdentityException(AuthError.NoSignedInUser, text)));
        });
    }

    public static void VerifyReceivedPhoneCode(string receivedCode, TaskFinish? cb)
    {
        _tempSignInAsyncCallback = cb;
        if (Auth(cb) is not { } a)
            return;
        // Uses the id stored by SignInWithPhoneNumber. Without one, an empty id is sent rather
        // than null, and the request is still made.
        var task = a.SignInWithPhoneAsync(phoneAuthVerificationId ?? "", receivedCode);
        // The request is already running here. The flag decides only whether its user is wrapped
        // with the provider id for SignInResultTask or goes to SignInUserTask as it is.
        if (signInAndFetchProfile)
            SignInResultTask(AsResult(task, PhoneProviderId), cb, false);
        else
            SignInUserTask(task, cb, false);
    }

    public static Task<IdentityUser> SigninAnonymouslyAsync(TaskFinish? cb)
    {
        _tempSignInAsyncCallback = cb;
        if (Auth(cb) is not { } a)
            return NotInitialised<IdentityUser>();
        DebugLog("Attempting to sign anonymously...");
        SafeInvoke(DisableUI);
        var task = a.SignInAnonymouslyAsync();
        // The last argument is true in the operations that call DisableUI first, this one and
        // SigninWithEmailAsync. VerifyReceivedPhoneCode and SignInWithProvider do not call it and
        // pass false.
        SignInUserTask(task, cb, true);
        return task;
    }

    /// <summary>
    /// Success means that the request to send the mail went through, not that the address is now
    /// verified.
    /// </summary>
    public static Task VerifyEmailAsync(TaskFinish? cb)
    {
        if (Auth(cb) is not { } a)
            return NotInitialised<bool>();
        if (a.CurrentUser is not { } user)
            return FailNotSignedIn<bool>(cb);
        DebugLog("Verifing email " + user.Email + "...");
        SafeInvoke(DisableUI);
        // SendEmailVerificationAsync yields no value, so Done adapts it for OnMain.
        var task = Done(a.SendEmailVerificationAsync());
        OnMain(task, outcome =>
        {
            SafeInvoke(EnableUI);
            LogTaskCompletion(outcome, "Verify email", cb);
        });
        return task;
    }

    /// <summary>
    /// Works in two steps: the Apple login, then the identity sign-in with its result. Auth serves
    /// only as a guard here, so that no Apple login starts before Init has set things up.
    /// </summary>
    public static void SigninWithAppleAsync(TaskFinish? cb)
    {
        if (Auth(cb) is null)
            return;
        SafeInvoke(DisableUI);
        // The Apple login reports through a plain callback and not through OnMain, so the restart
        // check is made by hand. After a restart neither EnableUI nor the old cb is called for
        // this step.
        var e = epoch;
        var apple = AppleLoginManager.Instance;
        apple.Login(ok =>
        {
            if (e != epoch)
                return;
            if (!ok)
            {
                SafeInvoke(EnableUI);
                // The login reports only true or false, so there is no reason to pass on and the
                // message is empty.
                Call(cb, new TaskResult((int)AuthError.Failure, ""));
                return;
            }

            apple.LoginToFirebaseTask(task => OnMain(task, outcome =>
            {
                SafeInvoke(EnableUI);
                if (LogTaskCompletion(outcome, "Sign-in-with-Apple", cb) && outcome.Value is { } user)
                {
                    // TokenFor gives an empty string unless the stored token belongs to this user.
                    // SetToken fills in the token later, provided the user ids match.
                    LoginUser = new LoginData(user, TokenFor(user));
                    DebugLog(user.DisplayName + " signed in");
                }
            }));
        });
    }

    public static void SigninWithEmailAsync(string email, string password, TaskFinish? cb)
    {
        if (Auth(cb) is not { } a)
            return;
        DebugLog("Attempting to sign in as " + email + "...");
        SafeInvoke(DisableUI);
        _tempSignInAsyncCallback = cb;
        var task = a.SignInWithEmailAsync(email, password);
        if (signInAndFetchProfile)
            SignInResultTask(AsResult(task, PasswordProviderId), cb, true);
        else
            SignInUserTask(task, cb, true);
    }

    public static void SigninWithGoogleAsync(TaskFinish? cb) => SignInWithProvider(GoogleProviderId, cb);

    public static void SigninWithTwitterAsync(TaskFinish? cb) => SignInWithProvider(TwitterProviderId, cb);

    public static void SignInWithProvider(string providerId, TaskFinish? cb)
    {
        _tempSignInAsyncCallback = cb;
        if (Auth(cb) is not { } a)
            return;
        // WithCredential is given the service call to make as an argument. Linking and
        // re-authentication use the same helper with LinkCredentialAsync and
        // ReauthenticateCredentialAsync.
        SignInResultTask(WithCredential(providerId, a.SignInWithCredentialAsync), cb, false);
    }

    /// <summary>Facebook's login only; the identity service is not asked.</summary>
    public static void SigninWithFacebookNativeAsync(TaskFinish? cb) => FacebookLogin(cb, setLoginUser: true);

    /// <summary>
    /// The instance is checked before Facebook's login begins, so an uninitialised manager fails at
    /// once. A failed Facebook login is answered inside WithFacebookCredential, and the identity
    /// request is then not sent.
    /// </summary>
    public static void SigninWithFacebookAsync(TaskFinish? cb)
    {
        if (Auth(cb) is not { } a)
            return;
        WithFacebookCredential(cb, credential =>
        {
            OnMain(a.SignInWithCredentialAsync(credential), outcome =>
            {
                // LogTaskCompletion comes first in the condition so that it runs for every
                // outcome, whether or not there is a value. Past this block signedIn is known to
                // be set.
                if (!LogTaskCompletion(outcome, "FBSignIn", cb) || outcome.Value is not { } signedIn)
                {
                    if (outcome.Failure is not null)
                        DebugLog("SignInWithProviderTask - Exception: " + outcome.Failure.Message);
                    return;
                }

                DebugLog("SignInWithProviderTask Completed:" + "True");
                DebugLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "User signed in successfully: {0} ({1})", signedIn.User.DisplayName, signedIn.User.UserId));
                SafeInvoke(() => DisplayDetailedUserInfo(signedIn.User, 1));
            });
        });
    }

    public static Task<IdentityUser> LinkWithEmailAsync(string email, string password, TaskFinish? cb)
    {
        if (Auth(cb) is not { } a)
            return NotInitialised<IdentityUser>();
        if (a.CurrentUser is null)
        {
            DebugLog("Not signed in, unable to link credential to user.");
            return FailNotSignedIn<IdentityUser>(cb);
        }

        DebugLog("Attempting to link credential to user...");
        var task = a.LinkPasswordAsync(email, password);
        LinkCompletion(task, cb);
        return task;
    }

    /// <summary>
    /// Needs the code sent by SignInWithPhoneNumber, as VerifyReceivedPhoneCode does, but adds the
    /// phone to the current user instead of signing in with it.
    /// </summary>
    public static Task<IdentityUser> LinkWithPhoneAsync(string receivedCode, TaskFinish? cb)
    {
        if (Auth(cb) is not { } a)
            return NotInitialised<IdentityUser>();
        if (a.CurrentUser is null)
        {
            DebugLog("Not signed in, unable to link credential to user.");
            return FailNotSignedIn<IdentityUser>(cb);
        }

        DebugLog("Attempting to link credential to user...");
        var task = a.LinkPhoneAsync(phoneAuthVerificationId ?? "", receivedCode);
        LinkCompletion(task, cb);
        return task;
    }

    /// <summary>
    /// Shared ending of e-mail and phone linking. The value returned by LogTaskCompletion is not
    /// tested, so the display callback runs after a failure too; a missing user reaches it as null,
    /// which it must accept. A user shown as a SignInResult carries an empty provider id.
    /// </summary>
    private static void LinkCompletion(Task<IdentityUser> task, TaskFinish? cb) => OnMain(task, outcome =>
    {
        LogTaskCompletion(outcome, "Link Credential", cb);
        if (signInAndFetchProfile)
            SafeInvoke(() => DisplaySignInResult(outcome.Value is { } u ? new SignInResult(u, "", false) : null, 1));
        else
            SafeInvoke(() => DisplayDetailedUserInfo(outcome.Value, 1));
    });

    public static void LinkWithGoogle(TaskFinish? cb) => LinkWithProvider(GoogleProviderId, cb);

    public static void LinkWithTwitter(TaskFinish? cb) => LinkWithProvider(TwitterProviderId, cb);

    public static void LinkWithProvider(string providerId, TaskFinish? cb)
    {
        // Checked before a credential is asked for, since linking needs a current user to attach
        // it to.
        if (SignedIn(cb, "Login with user before linking.") is not { } a)
            return;

        OnMain(WithCredential(providerId, a.LinkCredentialAsync), outcome =>
        {
            if (LogTaskCompletion(outcome, "LinkWithProvider", cb) && outcome.Value is { } result)
            {
                DebugLog("LinkWithProvider Completed:" + "True");
                SafeInvoke(() => DisplaySignInResult(result, 1));
            }
            else if (outcome.Failure is not null)
            {
                // Goes to the engine log directly, so a DebugLog set by scripts does not receive
                // this line.
                Log.Info("LinkWithProvider - Exception: " + outcome.Failure.Message);
            }
        });
    }

    public static void LinkWithFacebook(TaskFinish? cb)
    {
        if (SignedIn(cb, "Not signed in", "Not signed in, unable to link credential to user.") is not { } a)
            return;

        WithFacebookCredential(cb, credential =>
        {
            // The instance was captured before the Facebook login, so the link request uses that
            // one even if Destroy has cleared auth in between.
            DebugLog("Attempting to link credential to user...");
            OnMain(a.LinkCredentialAsync(credential), outcome =>
            {
                // The display below runs whatever the outcome, with null when there is no result.
                LogTaskCompletion(outcome, "Link Credential", cb);
                if (signInAndFetchProfile)
                    SafeInvoke(() => DisplaySignInResult(outcome.Value, 1));
                else
                    SafeInvoke(() => DisplayDetailedUserInfo(outcome.Value?.User, 1));
            });
        });
    }

    /// <summary>Unlinks the e-mail provider; the e-mail and password are not used.</summary>
    public static void UnlinkEmailAsync(string email, string password, TaskFinish? cb) => UnlinkUser(PasswordProviderId, cb);

    public static void UnlinkGoogle(TaskFinish? cb) => UnlinkUser(GoogleProviderId, cb);

    public static void UnlinkFacebook(TaskFinish? cb) => UnlinkUser(FacebookProviderId, cb);

    public static void UnlinkTwitter(TaskFinish? cb) => UnlinkUser(TwitterProviderId, cb);

    public static void UnlinkPhoneAsync(TaskFinish? cb) => UnlinkUser(PhoneProviderId, cb);

    /// <summary>
    /// The named unlink methods all end here with their provider id. The UI stays disabled until
    /// the service has answered, and is enabled on failure too.
    /// </summary>
    public static void UnlinkUser(string providerId, TaskFinish? cb)
    {
        if (SignedIn(cb, "Login with user before un-linking.") is not { } a)
            return;

        DebugLog("Attempting to ulink user from provider: " + providerId);
        SafeInvoke(DisableUI);
        OnMain(a.UnlinkAsync(providerId), outcome =>
        {
            SafeInvoke(EnableUI);
            if (LogTaskCompletion(outcome, "UnlinkUser", cb))
                DebugLog("Unlink Complete");
        });
    }

    public static void ReloadUser(TaskFinish? cb)
    {
        if (SignedIn(cb, "Not signed in", "Not signed in, unable to reload user.") is not { } a)
            return;

        DebugLog("Reload User Data");
        OnMain(a.ReloadAsync(), outcome =>
        {
            LogTaskCompletion(outcome, "Reload", cb);
            // Reads auth afresh instead of the captured instance, so after a sign-out or Destroy
            // during the request the display gets null and not the former user.
            SafeInvoke(() => DisplayDetailedUserInfo(auth?.CurrentUser, 1));
        });
    }

    public static Task<IdentityUser> ReauthEmailAsync(string email, string password, TaskFinish? cb)
    {
        if (Auth(cb) is not { } a)
            return NotInitialised<IdentityUser>();
        if (a.CurrentUser is null)
        {
            DebugLog("Not signed in, unable to reauthenticate user.");
            return FailNotSignedIn<IdentityUser>(cb);
        }

        DebugLog("Reauthenticating...");
        SafeInvoke(DisableUI);
        var task = a.ReauthenticatePasswordAsync(email, password);
        OnMain(task, outcome =>
        {
            SafeInvoke(EnableUI);
            LogTaskCompletion(outcome, "Reauthentication", cb);
            // Runs after a failed re-authentication as well, and shows whoever is current by then.
            SafeInvoke(() => DisplayDetailedUserInfo(auth?.CurrentUser, 1));
        });
        return task;
    }

    public static Task<SignInResult> ReauthGoogleAsync(TaskFinish? cb) => ReauthenticateWithProvider(GoogleProviderId, cb);

    public static Task<SignInResult> ReauthTwitterAsync(TaskFinish? cb) => ReauthenticateWithProvider(TwitterProviderId, cb);

    public static void ReauthFacebookAsync(TaskFinish? cb)
    {
        if (SignedIn(cb, "Not signed in", "Not signed in, unable to reauthenticate user.") is not { } a)
            return;

        WithFacebookCredential(cb, credential =>
        {
            DebugLog("Reauthenticating...");
            // Disabled only once Facebook's login has succeeded. A failed login does not get this
            // far, so it leaves no disabled UI behind.
            SafeInvoke(DisableUI);
            OnMain(a.ReauthenticateCredentialAsync(credential), outcome =>
            {
                SafeInvoke(EnableUI);
                LogTaskCompletion(outcome, "Reauthentication", cb);
                SafeInvoke(() => DisplayDetailedUserInfo(auth?.CurrentUser, 1));
            });
        });
    }

    public static Task<SignInResult> ReauthenticateWithProvider(string providerId, TaskFinish? cb)
    {
        if (Auth(cb) is not { } a)
            return NotInitialised<SignInResult>();
        if (a.CurrentUser is null)
        {
            DebugLog("Login with user before re-authenticating");
            return FailNotSignedIn<SignInResult>(cb);
        }

        var task = WithCredential(providerId, a.ReauthenticateCredentialAsync);
        OnMain(task, outcome =>
        {
            // An outcome with neither a value nor an exception, such as a cancellation, matches
            // neither branch, so only LogTaskCompletion deals with it.
            if (LogTaskCompletion(outcome, "ReauthenticateWithProvider", cb) && outcome.Value is { } result)
            {
                DebugLog("ReauthenticateWithProvider Completed:" + "True");
                SafeInvoke(() => DisplaySignInResult(result, 1));
            }
            else if (outcome.Failure is not null)
            {
                Log.Info("ReauthenticateWithProviderTask - Exception: " + outcome.Failure.Message);
            }
        });
        return task;
    }

    /// <summary>
    /// Needs the instance but no signed-in user, because the address comes from the caller.
    /// </summary>
    public static void SendPasswordResetEmail(string email, TaskFinish? cb)
    {
        if (Auth(cb) is not { } a)
            return;
        OnMain(Done(a.SendPasswordResetEmailAsync(email)), outcome =>
        {
            if (LogTaskCompletion(outcome, "Send Password Reset Email", cb))
                DebugLog("Password reset email sent to " + email);
        });
    }

    /// <summary>Fetches the current ID token into <see cref="Token"/>; cb gets an empty result.</summary>
    public static void GetUserToken(TaskFinish? cb)
    {
        // Auth is not used here, so a missing instance and a missing user both give cb the same
        // "Not signed in" text.
        var user = auth?.CurrentUser;
        if (user is null)
        {
            FailWithText("Not signed in, unable to get token.", cb);
            return;
        }

        DebugLog("Fetching user token");
        // While this is set, IdTokenChanged does not start a fetch of its own. It must be set
        // before TokenAsync is called, so that an event raised by that call finds it.
        fetchingToken = true;
        OnMain(auth!.TokenAsync(false), outcome =>
        {
            // Cleared for success and failure alike, so that later token events are handled again.
            // The token is stored only if the user who asked is still current; otherwise a late
            // answer could put back the token of someone who has signed out. cb is answered last
            // in either case.
            fetchingToken = false;
            // Token first: the callback reads it from there.
            if (outcome.Succeeded && auth?.CurrentUser == user)
                SetToken(user, outcome.Value ?? "");
            LogTaskCompletion(outcome, "User token fetch", cb);
        });
    }
}
