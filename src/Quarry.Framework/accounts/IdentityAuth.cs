using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// One authentication instance over the identity service: the current user, its tokens and its kept session,
/// the state-changed and token-changed events, and the account operations. Operations start on the main
/// thread, talk to the service on other threads and apply what came back on the main thread, where the events
/// are raised; the returned tasks end after that (callers bring their continuations back to the main thread).
/// </summary>
public sealed class IdentityAuth
{
    /// <summary>An ID token is renewed this long (engine clock) after it arrived; it lives an hour.</summary>
    public const double RefreshAfterSeconds = 55 * 60;

    private readonly IdentityService service;
    private readonly ISignInSessionStore? store;
    private bool refreshing;
    private double nextRetryAt;

    internal IdentityAuth(string appName, IdentityService service, ISignInSessionStore? store)
    {
        AppName = appName;
        this.service = service;
        this.store = store;
    }

    public string AppName { get; }

    public IdentityUser? CurrentUser { get; private set; }

    /// <summary>Raised on the main thread when the signed-in user changes (signed in, signed out, another user).</summary>
    public event EventHandler? StateChanged;

    /// <summary>Raised on the main thread when the current user's ID token changes, or is known to be missing.</summary>
    public event EventHandler? IdTokenChanged;

    /// <summary>After a failed renewal for want of an answer, engine-clock seconds until the next try.</summary>
    public static double OfflineRetrySeconds { get; set; } = 60;

    private static double Now => Time.RealtimeSinceStartupAsDouble;

    /// <summary>
    /// Takes up the kept session, if any, and renews its token; the token event follows once that is settled
    /// (at once without a kept user). Only the service's verdict on the session signs its user out.
    /// </summary>
    internal void Start()
    {
        var kept = store?.Load();
        if (kept is null)
        {
            MainThread.Post(() => IdTokenChanged?.Invoke(this, EventArgs.Empty));
            return;
        }

        CurrentUser = kept;
        StateChanged?.Invoke(this, EventArgs.Empty);
        Refresh(kept, readBack: true);
    }

    /// <summary>Renews the current user's token when it is due (or missing and the retry time has come).</summary>
    internal void Tick()
    {
        var user = CurrentUser;
        if (user is null || refreshing)
            return;
        var due = user.IdToken.Length == 0 ? Now >= nextRetryAt : Now - user.TokenReceivedAt >= RefreshAfterSeconds;
        if (due)
            Refresh(user, readBack: false);
    }

    private void Refresh(IdentityUser user, bool readBack)
    {
        refreshing = true;
        var refreshToken = user.RefreshToken;
        _ = Task.Run(async () =>
        {
            try
            {
                var tokens = await service.RefreshAsync(refreshToken).ConfigureAwait(false);
                var record = readBack ? await service.LookupAsync(tokens.IdToken).ConfigureAwait(false) : null;
                MainThread.Post(() =>
                {
                    refreshing = false;
                    if (CurrentUser != user)
                        return;
                    SetTokens(user, tokens);
                    if (record is not null)
                        IdentityRecords.Fill(user, record);
                    store?.Save(user);
                    IdTokenChanged?.Invoke(this, EventArgs.Empty);
                });
            }
            catch (IdentityException e)
            {
                MainThread.Post(() =>
                {
                    refreshing = false;
                    if (CurrentUser != user)
                        return;
                    if (IdentityErrors.EndsSession(e.ErrorCode))
                    {
                        Log.Info($"SignInManager: the service ended the session of {user.UserId} ({e.ErrorCode}); signed out");
                        SignOut();
                        return;
                    }

                    // No answer: the user stays signed in and the token is tried again later.
                    nextRetryAt = Now + OfflineRetrySeconds;
                    if (user.IdToken.Length == 0 || Now - user.TokenReceivedAt >= RefreshAfterSeconds)
                        user.IdToken = "";
                    Log.Warning($"SignInManager: the token of {user.UserId} could not be renewed ({e.ErrorCode}); trying again in {OfflineRetrySeconds:0} s");
                    IdTokenChanged?.Invoke(this, EventArgs.Empty);
                });
            }
        });
    }

    /// <summary>The current ID token; renewed first when <paramref name="forceRefresh"/>. Empty while none is known.</summary>
    public Task<string> TokenAsync(bool forceRefresh)
    {
        var user = CurrentUser;
        if (user is null)
            return Task.FromException<string>(NotSignedIn());
        if (!forceRefresh)
            return Task.FromResult(user.IdToken);
        return Run(async () => await service.RefreshAsync(user.RefreshToken).ConfigureAwait(false), tokens =>
        {
            RequireSame(user);
            SetTokens(user, tokens);
            store?.Save(user);
            IdTokenChanged?.Invoke(this, EventArgs.Empty);
            return user.IdToken;
        });
    }

    public Task<IdentityUser> CreateUserWithEmailAsync(string email, string password) =>
        SignIn(() => service.SignUpAsync(email, password, null));

    public Task<IdentityUser> SignInWithEmailAsync(string email, string password) =>
        SignIn(() => service.SignInWithPasswordAsync(email, password));

    /// <summary>Anonymous sign-in; an anonymous user already signed in is the answer, with no request.</summary>
    public Task<IdentityUser> SignInAnonymouslyAsync()
    {
        if (CurrentUser is { IsAnonymous: true } anonymous)
            return Task.FromResult(anonymous);
        return SignIn(() => service.SignUpAsync(null, null, null));
    }

    /// <summary>Sends a verification code by text message; gives the verification id.</summary>
    public Task<string> SendPhoneCodeAsync(string phoneNumber) =>
        Run(() => service.SendVerificationCodeAsync(phoneNumber), static id => id);

    public Task<IdentityUser> SignInWithPhoneAsync(string verificationId, string code) =>
        SignIn(() => service.SignInWithPhoneNumberAsync(verificationId, code, null));

    public async Task<SignInResult> SignInWithCredentialAsync(ProviderCredential credential)
    {
        var (user, isNew) = await SignInWithAnswer(() => service.SignInWithIdpAsync(credential, null)).ConfigureAwait(false);
        return new SignInResult(user, credential.ProviderId, isNew);
    }

    public Task<IdentityUser> LinkPasswordAsync(string email, string password) =>
        Linked(idToken => service.SignUpAsync(email, password, idToken));

    public Task<IdentityUser> LinkPhoneAsync(string verificationId, string code) =>
        Linked(idToken => service.SignInWithPhoneNumberAsync(verificationId, code, idToken));

    public async Task<SignInResult> LinkCredentialAsync(ProviderCredential credential)
    {
        var user = await Linked(idToken => service.SignInWithIdpAsync(credential, idToken)).ConfigureAwait(false);
        return new SignInResult(user, credential.ProviderId, false);
    }

    /// <summary>Unlinks a provider; one the user does not have fails as no such provider, with no request.</summary>
    public Task<IdentityUser> UnlinkAsync(string providerId)
    {
        var user = CurrentUser;
        if (user is null)
            return Task.FromException<IdentityUser>(NotSignedIn());
        if (!user.HasProvider(providerId))
            return Task.FromException<IdentityUser>(new IdentityException(AuthError.NoSuchProvider, "User was not linked to an account with the given provider."));
        return Run(
            async () =>
            {
                var (idToken, renewed) = await TokenFor(user).ConfigureAwait(false);
                await service.DeleteProviderAsync(idToken, providerId).ConfigureAwait(false);
                return (renewed, await service.LookupAsync(idToken).ConfigureAwait(false));
            },
            answer =>
            {
                RequireSame(user);
                if (answer.renewed is not null)
                    SetTokens(user, answer.renewed);
                IdentityRecords.Fill(user, answer.Item2);
                store?.Save(user);
                return user;
            });
    }

    /// <summary>Reads the current user's record back from the service.</summary>
    public Task<IdentityUser> ReloadAsync()
    {
        var user = CurrentUser;
        if (user is null)
            return Task.FromException<IdentityUser>(NotSignedIn());
        return Run(
            async () =>
            {
                var (idToken, renewed) = await TokenFor(user).ConfigureAwait(false);
                return (renewed, await service.LookupAsync(idToken).ConfigureAwait(false));
            },
            answer =>
            {
                RequireSame(user);
                if (answer.renewed is not null)
                    SetTokens(user, answer.renewed);
                IdentityRecords.Fill(user, answer.Item2);
                store?.Save(user);
                return user;
            });
    }

    public Task<IdentityUser> ReauthenticatePasswordAsync(string email, string password) =>
        Reauthenticated(() => service.SignInWithPasswordAsync(email, password));

    public async Task<SignInResult> ReauthenticateCredentialAsync(ProviderCredential credential)
    {
        var user = await Reauthenticated(() => service.SignInWithIdpAsync(credential, null)).ConfigureAwait(false);
        return new SignInResult(user, credential.ProviderId, false);
    }

    public Task SendEmailVerificationAsync()
    {
        var user = CurrentUser;
        if (user is null)
            return Task.FromException(NotSignedIn());
        return Run(async () =>
        {
            var (idToken, _) = await TokenFor(user).ConfigureAwait(false);
            return await service.SendOobCodeAsync("VERIFY_EMAIL", idToken, null).ConfigureAwait(false);
        }, static _ => true);
    }

    public Task SendPasswordResetEmailAsync(string email) =>
        Run(() => service.SendOobCodeAsync("PASSWORD_RESET", null, email), static _ => true);

    /// <summary>Signs the current user out here and forgets the kept session.</summary>
    public void SignOut()
    {
        var had = CurrentUser is not null;
        CurrentUser = null;
        store?.Delete();
        if (!had)
            return;
        StateChanged?.Invoke(this, EventArgs.Empty);
        IdTokenChanged?.Invoke(this, EventArgs.Empty);
    }

    internal static IdentityException NotSignedIn() => new(AuthError.NoSignedInUser, "Not signed in");

    private async Task<IdentityUser> SignIn(Func<Task<TokenAnswer>> call) => (await SignInWithAnswer(call).ConfigureAwait(false)).User;

    private Task<(IdentityUser User, bool IsNew)> SignInWithAnswer(Func<Task<TokenAnswer>> call) => Run(
        async () =>
        {
            var tokens = await call().ConfigureAwait(false);
            return (tokens, await service.LookupAsync(tokens.IdToken).ConfigureAwait(false));
        },
        answer =>
        {
            var (tokens, record) = answer;
            var previous = CurrentUser;
            var user = previous?.UserId == tokens.LocalId ? previous : new IdentityUser(tokens.LocalId);
            SetTokens(user, tokens);
            IdentityRecords.Fill(user, record);
            CurrentUser = user;
            store?.Save(user);
            if (user != previous)
                StateChanged?.Invoke(this, EventArgs.Empty);
            IdTokenChanged?.Invoke(this, EventArgs.Empty);
            return (user, tokens.Raw["isNewUser"]?.GetValueKind() == System.Text.Json.JsonValueKind.True);
        });

    private Task<IdentityUser> Linked(Func<string, Task<TokenAnswer>> call)
    {
        var user = CurrentUser;
        if (user is null)
            return Task.FromException<IdentityUser>(NotSignedIn());
        return Run(
            async () =>
            {
                var (idToken, _) = await TokenFor(user).ConfigureAwait(false);
                var tokens = await call(idToken).ConfigureAwait(false);
                return (tokens, await service.LookupAsync(tokens.IdToken).ConfigureAwait(false));
            },
            answer =>
            {
                RequireSame(user);
                if (answer.tokens.LocalId != user.UserId)
                    throw new IdentityException(AuthError.Failure, "The service linked the credential to another user.");
                SetTokens(user, answer.tokens);
                IdentityRecords.Fill(user, answer.Item2);
                store?.Save(user);
                IdTokenChanged?.Invoke(this, EventArgs.Empty);
                return user;
            });
    }

    /// <summary>Re-authentication: the credential must be the current user's; another user's changes nothing.</summary>
    private Task<IdentityUser> Reauthenticated(Func<Task<TokenAnswer>> call)
    {
        var user = CurrentUser;
        if (user is null)
            return Task.FromException<IdentityUser>(NotSignedIn());
        return Run(
            async () => await call().ConfigureAwait(false),
            tokens =>
            {
                RequireSame(user);
                if (tokens.LocalId != user.UserId)
                    throw new IdentityException(AuthError.UserMismatch, "The supplied credentials do not correspond to the previously signed in user.");
                SetTokens(user, tokens);
                store?.Save(user);
                IdTokenChanged?.Invoke(this, EventArgs.Empty);
                return user;
            });
    }

    /// <summary>A usable ID token of <paramref name="user"/>, renewed first when missing or due (worker side).</summary>
    private async Task<(string IdToken, TokenAnswer? Renewed)> TokenFor(IdentityUser user)
    {
        var token = user.IdToken;
        if (token.Length > 0 && Now - user.TokenReceivedAt < RefreshAfterSeconds)
            return (token, null);
        var renewed = await service.RefreshAsync(user.RefreshToken).ConfigureAwait(false);
        return (renewed.IdToken, renewed);
    }

    private void RequireSame(IdentityUser user)
    {
        if (CurrentUser != user)
            throw new IdentityException(AuthError.NoSignedInUser, "The user signed out while the request ran.");
    }

    private static void SetTokens(IdentityUser user, TokenAnswer tokens)
    {
        user.IdToken = tokens.IdToken;
        user.RefreshToken = tokens.RefreshToken;
        user.TokenReceivedAt = Now;
    }

    /// <summary>Runs <paramref name="work"/> off the main thread and <paramref name="apply"/> on it; the task ends there.</summary>
    private static Task<T> Run<TAnswer, T>(Func<Task<TAnswer>> work, Func<TAnswer, T> apply)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(async () =>
        {
            TAnswer answer;
            try
            {
                answer = await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                MainThread.Post(() => done.SetException(e));
                return;
            }

            MainThread.Post(() =>
            {
                try
                {
                    done.SetResult(apply(answer));
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            });
        });
        return done.Task;
    }
}
