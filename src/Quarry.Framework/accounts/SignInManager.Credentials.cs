/*
 * Obtains a credential from an outside provider and feeds it to an operation that needs one.
 * WithCredential turns the callback-style GetCredential into a task: GetCredential picks the
 * source by provider id, the credential goes to use, and Pipe copies the resulting task's outcome
 * onto the task already returned. Facebook has its own path, where FacebookLogin starts the SDK if
 * needed and FacebookOutcome classifies the answer. That login can also stand alone, answering a
 * script callback and setting LoginUser. The shared epoch decides whether a late Facebook answer
 * is still delivered.
 */
namespace Quarry.Framework;

public static partial class SignInManager
{
    public const string NotAvailableText = DesktopFacebookSdk.NotAvailable;

    /// <summary>
    /// Gets the credential of <paramref name="providerId"/> from its source on this platform (Apple with its
    /// nonce pair, Facebook's access token, Google and Twitter from their providers), then runs
    /// <paramref name="use"/> with it on the main thread.
    /// </summary>
    private static Task<T> WithCredential<T>(string providerId, Func<ProviderCredential, Task<T>> use)
    {
        // The option keeps awaiting code from running inline inside the provider's callback. The
        // source can be completed only once and a second Set call throws, so a provider must
        // answer once.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        GetCredential(providerId, (credential, failure) =>
        {
            if (credential is null)
            {
                done.SetException(failure ?? new IdentityException(AuthError.Failure, ""));
                return;
            }

            Task<T> task;
            try
            {
                // use may throw before it returns a task; without the catch the exception would
                // surface in the provider's callback and the returned task would never end.
                task = use(credential);
            }
            catch (Exception e)
            {
                done.SetException(e);
                return;
            }

            _ = Pipe(task, done);
        });
        return done.Task;
    }

    private static async Task Pipe<T>(Task<T> task, TaskCompletionSource<T> done)
    {
        // The three ends are copied separately, so a cancelled task stays cancelled rather than
        // becoming a failure.
        var outcome = await TaskOutcome<T>.Of(task).ConfigureAwait(false);
        if (outcome.Cancelled)
            done.SetCanceled();
        else if (outcome.Failure is not null)
            done.SetException(outcome.Failure);
        else
            done.SetResult(outcome.Value!);
    }

    /// <summary>
    /// done gets either a credential or an exception, with null for the other.
    /// </summary>
    private static void GetCredential(string providerId, Action<ProviderCredential?, Exception?> done)
    {
        switch (providerId)
        {
            case AppleLoginManager.ProviderId:
                var apple = AppleLoginManager.Instance;
                apple.Login(ok =>
                {
                    var credential = ok ? apple.CredentialForIdentityService() : null;
                    done(credential, credential is null ? new IdentityException(AuthError.Failure, "") : null);
                });
                return;
            case FacebookProviderId:
                // Here the login is only a step towards the credential, so LoginUser is left
                // alone. The token is read from the SDK, not from the login result.
                FacebookLogin(null, setLoginUser: false, result =>
                {
                    if (result.Code != 0)
                        done(null, AsException(result));
                    else
                        done(new ProviderCredential(FacebookProviderId, accessToken: AccountPlatforms.Facebook.CurrentAccessToken), null);
                });
                return;
        }

        if (!AccountPlatforms.Federated.TryGetValue(providerId, out var provider))
        {
            DebugLog(providerId + ": " + NotAvailableText);
            done(null, new IdentityException(AuthError.Failure, NotAvailableText));
            return;
        }

        provider.GetCredential((credential, error) =>
            done(credential, credential is null ? new IdentityException(AuthError.Failure, error ?? "") : null));
    }

    /// <summary>
    /// Turns a result code back into an exception, so that a cancelled login does not look like an
    /// identity error. A null message becomes empty.
    /// </summary>
    private static Exception AsException(TaskResult result) => result.Code == (int)AuthError.Cancelled
        ? new OperationCanceledException()
        : new IdentityException((AuthError)result.Code, result.Message ?? "");

    /// <summary>Facebook's login alone; <paramref name="setLoginUser"/> when it stands for the whole sign-in.</summary>
    private static void FacebookLogin(TaskFinish? cb, bool setLoginUser, Action<TaskResult>? inner = null)
    {
        var facebook = AccountPlatforms.Facebook;
        // Remembered at the start and compared when the answer comes: if epoch has changed
        // meanwhile, neither inner nor cb is called.
        var e = epoch;
        void Answer(TaskResult result)
        {
            if (e != epoch)
                return;
            if (inner is not null)
                inner(result);
            else
                Call(cb, result);
        }

        void LogIn()
        {
            facebook.ActivateApp();
            facebook.LogInWithReadPermissions(["public_profile", "email"], result => Answer(FacebookOutcome(facebook, result, setLoginUser)));
        }

        if (facebook.IsInitialized)
        {
            LogIn();
            return;
        }

        facebook.Init(
            () =>
            {
                DebugLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'", facebook.IsLoggedIn, facebook.IsInitialized));
                LogIn();
            },
            shown => DebugLog("Is game shown: " + shown));
    }

    private static TaskResult FacebookOutcome(IFacebookSdk facebook, FacebookLoginResult? result, bool setLoginUser)
    {
        if (result is null)
        {
            DebugLog("Null Response\n");
            return new TaskResult((int)AuthError.Failure, "");
        }

        // Read before the checks because the cancelled branch needs it to strip the token from the
        // raw text it logs.
        result.ResultDictionary.TryGetValue("access_token", out var accessToken);
        // The order decides mixed results: an Error of "x" together with Cancelled gives Failure,
        // not Cancelled.
        if (!string.IsNullOrEmpty(result.Error))
        {
            DebugLog("Error Response:\n" + result.Error);
            DebugLog("**********************");
            DebugLog(result.ToString());
            return new TaskResult((int)AuthError.Failure, result.Error);
        }

        if (result.Cancelled)
        {
            DebugLog("Cancelled Response:\n" + IdentityService.Redact(result.RawResult ?? "", [accessToken]));
            DebugLog("**********************");
            DebugLog(result.ToString());
            return new TaskResult((int)AuthError.Cancelled, "");
        }

        // Both are required: a raw result while the SDK reports nobody logged in ends as the empty
        // response below.
        if (!string.IsNullOrEmpty(result.RawResult) && facebook.IsLoggedIn)
        {
            result.ResultDictionary.TryGetValue("user_id", out var userId);
            var data = new LoginData { Token = accessToken ?? "", ProviderId = "facebook", UserId = userId ?? "" };
            if (setLoginUser)
                LoginUser = data;
            DebugLog("Facebook login succeeded");
            return new TaskResult(data);
        }

        DebugLog("Empty Response\n");
        return new TaskResult((int)AuthError.Failure, "");
    }
}
