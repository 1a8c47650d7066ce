using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// The scripts' single entry to player accounts, over the identity service's REST API: start-up with the kept
/// session, sign-in of every kind, linking, unlinking, re-authentication, e-mail actions and the ID token.
/// Every operation answers its callback once, on the main thread, with a <see cref="TaskResult"/>.
/// </summary>
[LuaExport]
public static partial class SignInManager
{
    /// <summary>The callback of every account operation.</summary>
    public delegate void TaskFinish(TaskResult result);

    public const string DefaultAppName = "[DEFAULT]";
    public const string SecondaryAppName = "Secondary";

    public static LoginData? LoginUser;
    public static string? Token;
    public static DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public static IdentityAuth? auth;
    public static IdentityAuth? otherAuth;
    public static Dictionary<string, IdentityUser?> userByAuth = [];
    public static bool signInAndFetchProfile;
    public static bool fetchingToken;
    public static string DisplayName = "";
    public static Action<string, bool>? LoginStateChanged;
    public static IdentityException? LastException;
    public static AppOptions otherAuthOptions = new();
    public static Action EnableUI = Nothing;
    public static Action DisableUI = Nothing;
    public static Action<IdentityUserInfo?, int> DisplayDetailedUserInfo = NothingUser;
    public static Action<SignInResult?, int> DisplaySignInResult = NothingResult;
    public static Action<string> DebugLog = EngineLog;
    public static uint phoneAuthTimeoutMs = 60000;
    public static string? phoneAuthVerificationId;
    public static TaskFinish? _tempSignInAsyncCallback;
    public static TaskFinish? _initCallback;
    public static bool _isInit;

    /// <summary>How requests reach the identity service (tests put a failing or counting one in).</summary>
    [LuaIgnore]
    public static IIdentityTransport Transport = new HttpIdentityTransport();

    /// <summary>The session store for an endpoint and API key; none keeps nothing.</summary>
    [LuaIgnore]
    public static Func<string, string, ISignInSessionStore?> SessionStoreFactory = DefaultStore;

    // The user whose token Token is; completions keep it for that user.
    private static string? tokenUserId;

    // Raised by the restart: completions of requests begun before it call nothing of the old scripts.
    private static int epoch;

    /// <summary>The identity endpoint and API key in use: the build configuration's, or the client option's.</summary>
    public static bool HasEndpoint => !string.IsNullOrEmpty(EngineGlobal.identityEndpoint) && !string.IsNullOrEmpty(EngineGlobal.identityApiKey);

    private static void Nothing()
    {
    }

    private static void NothingUser(IdentityUserInfo? user, int indent)
    {
    }

    private static void NothingResult(SignInResult? result, int indent)
    {
    }

    private static void EngineLog(string text) => Log.Info(text);

    private static ISignInSessionStore? DefaultStore(string endpoint, string apiKey) => new SignInSessionStore(Application.PersistentDataPath, endpoint, apiKey);

    /// <summary>Start-up: checks what sign-in needs, sets up the instances and answers once the first token event has come.</summary>
    public static void Init(TaskFinish? taskFinish)
    {
        _initCallback = taskFinish;
        SignInTicker.Ensure();
        if (_isInit)
        {
            var user = auth?.CurrentUser;
            Call(taskFinish, user is null ? new TaskResult() : new TaskResult(user, ""));
            return;
        }

        // Set up already and waiting for its first token event, which answers the stored callback.
        if (auth is not null)
            return;
        var status = HasEndpoint ? DependencyStatus.Available : DependencyStatus.UnavilableMissing;
        var e = epoch;
        MainThread.Post(() =>
        {
            if (e != epoch || auth is not null)
                return;
            dependencyStatus = status;
            if (status == DependencyStatus.Available)
            {
                InitializeFirebase();
                return;
            }

            var text = "Could not resolve all Firebase dependencies: " + status;
            Log.Error(text);
            // Start-up still answers, so that a script waiting for it goes on without sign-in.
            var cb = _initCallback;
            _initCallback = null;
            Call(cb, new TaskResult((int)AuthError.Failure, text));
        });
    }

    private static void InitializeFirebase()
    {
        DebugLog("Setting up Firebase Auth");
        var endpoint = EngineGlobal.identityEndpoint!;
        var apiKey = EngineGlobal.identityApiKey!;
        auth = new IdentityAuth(DefaultAppName, new IdentityService(endpoint, apiKey, Transport), SessionStoreFactory(endpoint, apiKey));
        auth.StateChanged += AuthStateChanged;
        auth.IdTokenChanged += IdTokenChanged;
        if (otherAuthOptions.IsComplete)
        {
            try
            {
                otherAuth = new IdentityAuth(SecondaryAppName, new IdentityService(endpoint, otherAuthOptions.ApiKey, Transport), null);
                otherAuth.StateChanged += AuthStateChanged;
                otherAuth.IdTokenChanged += IdTokenChanged;
            }
            catch (Exception)
            {
                DebugLog("ERROR: Failed to initialize secondary authentication object.");
            }
        }

        auth.Start();
    }

    /// <summary>Renews the token when due; driven each frame by <see cref="SignInTicker"/>.</summary>
    internal static void Tick()
    {
        auth?.Tick();
        otherAuth?.Tick();
    }

    private static void IdTokenChanged(object? sender, EventArgs args)
    {
        var senderAuth = sender as IdentityAuth;
        if (senderAuth is not null && senderAuth == auth && senderAuth.CurrentUser is { } user && !fetchingToken)
        {
            OnMain(senderAuth.TokenAsync(false), outcome =>
            {
                var token = outcome.Succeeded ? outcome.Value ?? "" : "";
                if (auth?.CurrentUser != user)
                    return;
                if (outcome.Succeeded)
                    SetToken(user, token);
                if (!_isInit)
                {
                    _isInit = true;
                    var cb = _initCallback;
                    Call(cb, new TaskResult(user, token));
                }
            });
            return;
        }

        if (senderAuth == auth && senderAuth?.CurrentUser is null && !_isInit)
        {
            _isInit = true;
            Call(_initCallback, new TaskResult());
        }
    }

    private static void AuthStateChanged(object? sender, EventArgs args)
    {
        if (sender is not IdentityAuth senderAuth || senderAuth != auth)
            return;
        userByAuth.TryGetValue(senderAuth.AppName, out var previous);
        var current = senderAuth.CurrentUser;
        if (current == previous)
            return;
        if (current is null)
        {
            userByAuth[senderAuth.AppName] = null;
            LoginUser = null;
            Token = null;
            tokenUserId = null;
            DisplayName = "";
            if (previous is not null)
            {
                SafeInvoke(() => LoginStateChanged?.Invoke(previous.UserId, false));
                DebugLog("Signed out " + previous.UserId);
            }

            return;
        }

        userByAuth[senderAuth.AppName] = current;
        LoginUser = new LoginData(current, TokenFor(current));
        SafeInvoke(() => LoginStateChanged?.Invoke(current.UserId, true));
        DebugLog("AuthStateChanged Signed in " + current.UserId);
        DisplayName = current.DisplayName;
        SafeInvoke(() => DisplayDetailedUserInfo(current, 1));
    }

    private static void SetToken(IdentityUser user, string token)
    {
        Token = token;
        tokenUserId = user.UserId;
        if (LoginUser is not null && LoginUser.UserId == user.UserId)
        {
            LoginUser.Token = token;
            LoginUser.SignInProviderId = token.Length > 0 ? LoginData.SignInProviderOf(token) : "";
        }
    }

    /// <summary>The token the token handler has for <paramref name="user"/>, else empty.</summary>
    private static string TokenFor(IdentityUserInfo user) => tokenUserId == user.UserId ? Token ?? "" : "";

    /// <summary>The current user with its token when one is known.</summary>
    public static LoginData? GetLoginUser()
    {
        var user = auth?.CurrentUser;
        return user is null ? null : new LoginData(user, TokenFor(user));
    }

    public static void GetUserInfo()
    {
        var user = auth?.CurrentUser;
        if (user is null)
        {
            DebugLog("Not signed in, unable to get info.");
            return;
        }

        DebugLog("Current user info:");
        SafeInvoke(() => DisplayDetailedUserInfo(user, 1));
    }

    public static void SignOut()
    {
        DebugLog("Signing out.");
        auth?.SignOut();
        LoginUser = null;
        Token = null;
        tokenUserId = null;
        DisplayName = "";
    }

    /// <summary>Detaches from the identity layer; <see cref="Init"/> sets it up again.</summary>
    public static void Destroy()
    {
        _isInit = false;
        if (auth is not null)
        {
            auth.StateChanged -= AuthStateChanged;
            auth.IdTokenChanged -= IdTokenChanged;
            auth = null;
        }

        if (otherAuth is not null)
        {
            otherAuth.StateChanged -= AuthStateChanged;
            otherAuth.IdTokenChanged -= IdTokenChanged;
            otherAuth = null;
        }
    }

    /// <summary>
    /// The restart: the scripts' callbacks go back to their defaults, and requests still running answer nobody.
    /// The signed-in state is the process's and stays.
    /// </summary>
    internal static void ForgetScriptStatics()
    {
        epoch++;
        LoginStateChanged = null;
        EnableUI = Nothing;
        DisableUI = Nothing;
        DisplayDetailedUserInfo = NothingUser;
        DisplaySignInResult = NothingResult;
        DebugLog = EngineLog;
        _tempSignInAsyncCallback = null;
        _initCallback = null;
    }

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        Destroy();
        ForgetScriptStatics();
        LoginUser = null;
        Token = null;
        tokenUserId = null;
        DisplayName = "";
        dependencyStatus = DependencyStatus.UnavailableOther;
        userByAuth.Clear();
        signInAndFetchProfile = false;
        fetchingToken = false;
        LastException = null;
        otherAuthOptions = new AppOptions();
        phoneAuthTimeoutMs = 60000;
        phoneAuthVerificationId = null;
        Transport = new HttpIdentityTransport();
        SessionStoreFactory = DefaultStore;
    }

    /// <summary>Calls a script callback; one that throws is logged and does not stop the caller.</summary>
    private static void Call(TaskFinish? cb, TaskResult result)
    {
        if (cb is not null)
            SafeInvoke(() => cb(result));
    }

    private static void SafeInvoke(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Continues <paramref name="task"/> on the main thread; after a restart the continuation is dropped.</summary>
    private static void OnMain<T>(Task<T> task, Action<TaskOutcome<T>> body)
    {
        var e = epoch;
        _ = Deliver(task, e, body);
    }

    private static async Task Deliver<T>(Task<T> task, int e, Action<TaskOutcome<T>> body)
    {
        var outcome = await TaskOutcome<T>.Of(task).ConfigureAwait(false);
        MainThread.Post(() =>
        {
            if (e != epoch)
            {
                Log.Info("SignInManager: a request begun before the restart has ended; nothing of the old scripts is called");
                return;
            }

            body(outcome);
        });
    }
}
