/*
 * Finishes sign-in work: takes a task's outcome through OnMain, logs it, records the user or the
 * error and answers the script's callback. SignInUserTask and SignInResultTask differ in what
 * their task yields; both hand the outcome to LogTaskCompletion, which answers for cancellation,
 * failure or success. The shared results are LoginUser, the user as last seen, and LastException,
 * the last identity error. Operations that have no user go through FailWithText instead.
 */
namespace Quarry.Framework;

public static partial class SignInManager
{
    /// <summary>Logs how a task ended and answers <paramref name="cb"/>; true when it succeeded.</summary>
    private static bool LogTaskCompletion<T>(TaskOutcome<T> outcome, string operation, TaskFinish? cb)
    {
        // A cancellation leaves LastException as it was; only a failure resets it.
        if (outcome.Cancelled)
        {
            DebugLog(operation + " canceled.");
            Call(cb, new TaskResult((int)AuthError.Cancelled, ""));
            return false;
        }

        if (outcome.Failure is { } failure)
        {
            DebugLog(operation + " encounted an error.");
            // Cleared first, so that a failure without an IdentityException is answered with the
            // plain Failure code and not with an earlier error. If there are several, the first is
            // kept and the others are only logged.
            LastException = null;
            foreach (var inner in Flatten(failure))
            {
                var text = inner.Message;
                if (inner is IdentityException identity)
                {
                    // A NoSignedInUser error is logged as "AuthError.24:NoSignedInUser: " followed
                    // by its message.
                    text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "AuthError.{0}:{1}: ", (int)identity.ErrorCode, identity.ErrorCode) + text;
                    LastException ??= identity;
                }

                DebugLog(text);
            }

            Call(cb, LastException is not null ? new TaskResult(LastException) : new TaskResult((int)AuthError.Failure, ""));
            return false;
        }

        DebugLog(operation + " completed");
        // The user as read back after the operation is the user as last seen.
        if ((outcome.Value as IdentityUser ?? (outcome.Value as SignInResult)?.User) is { } seen && seen == auth?.CurrentUser)
            LoginUser = new LoginData(seen, TokenFor(seen));
        // A null value matches neither type and takes the default branch: success without a user.
        switch (outcome.Value)
        {
            case IdentityUser user:
                Call(cb, new TaskResult(user, TokenFor(user)));
                break;
            case SignInResult result:
                Call(cb, new TaskResult(result.User, TokenFor(result.User)));
                break;
            default:
                Call(cb, new TaskResult());
                break;
        }

        return true;
    }

    /// <summary>
    /// Nested groups are reduced to their innermost exceptions, so an IdentityException wrapped
    /// several levels deep is still found by the loop above.
    /// </summary>
    private static IEnumerable<Exception> Flatten(Exception e)
    {
        if (e is AggregateException group)
        {
            foreach (var inner in group.Flatten().InnerExceptions)
                yield return inner;
        }
        else
        {
            yield return e;
        }
    }

    /// <summary>The end of a sign-in that gives a user.</summary>
    private static void SignInUserTask(Task<IdentityUser> task, TaskFinish? cb, bool uiDisabled, string operation = "Sign-in")
    {
        OnMain(task, outcome =>
        {
            // Comes before the outcome is looked at, so a cancelled or failed sign-in enables the
            // UI too.
            if (uiDisabled)
                SafeInvoke(EnableUI);
            if (LogTaskCompletion(outcome, operation, cb) && outcome.Value is { } user)
            {
                LoginUser = new LoginData(user, TokenFor(user));
                DebugLog(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} signed in", user.DisplayName));
            }
        });
    }

    /// <summary>The end of a sign-in that gives a sign-in result.</summary>
    private static void SignInResultTask(Task<SignInResult> task, TaskFinish? cb, bool uiDisabled)
    {
        OnMain(task, outcome =>
        {
            if (uiDisabled)
                SafeInvoke(EnableUI);
            if (LogTaskCompletion(outcome, "Sign-in", cb) && outcome.Value is { } result)
            {
                LoginUser = new LoginData(result.User, TokenFor(result.User));
                SafeInvoke(() => DisplaySignInResult(result, 1));
            }
        });
    }

    /// <summary>Fails an operation that has no user: logged, kept as <see cref="LastException"/>, answered with code 24.</summary>
    private static void FailWithText(string text, TaskFinish? cb)
    {
        DebugLog(text);
        LastException = new IdentityException(AuthError.NoSignedInUser, text);
        Call(cb, new TaskResult(LastException));
    }

    /// <summary>
    /// The callback is answered here and the returned task fails as well, so a caller must not pass
    /// the same callback to that task's completion, or it is answered twice.
    /// </summary>
    private static Task<T> FailNotSignedIn<T>(TaskFinish? cb)
    {
        FailWithText("Not signed in", cb);
        return Task.FromException<T>(IdentityAuth.NotSignedIn());
    }
}
