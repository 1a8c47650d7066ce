/*
 * Turns the service's error text into AuthError codes and decides which of them end a kept
 * session. CodeOf cuts a message down to its key and looks that up in the table. When a background
 * token renewal fails, IdentityAuth passes the exception's code to EndsSession: true signs the
 * user out and deletes the kept session, false keeps the user and schedules another try. Mapping a
 * message to one of those session-ending codes can therefore also sign players out.
 */
namespace Quarry.Framework;

/// <summary>The identity service's error messages (the part before " : ") and the codes they stand for.</summary>
internal static class IdentityErrors
{
    public const string NetworkText = "A network error (such as timeout, interrupted connection or unreachable host) has occurred.";

    /// <summary>
    /// Matching is exact and case-sensitive, and several messages may share one code. A key must
    /// not contain " : ", since CodeOf cuts there before the lookup. The indexer form lets a
    /// repeated key silently replace the earlier entry instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, AuthError> codes = new(StringComparer.Ordinal)
    {
        ["EMAIL_EXISTS"] = AuthError.EmailAlreadyInUse,
        ["EMAIL_NOT_FOUND"] = AuthError.UserNotFound,
        ["INVALID_PASSWORD"] = AuthError.WrongPassword,
        ["INVALID_LOGIN_CREDENTIALS"] = AuthError.InvalidCredential,
        ["USER_DISABLED"] = AuthError.UserDisabled,
        ["USER_NOT_FOUND"] = AuthError.UserNotFound,
        ["WEAK_PASSWORD"] = AuthError.WeakPassword,
        ["INVALID_EMAIL"] = AuthError.InvalidEmail,
        ["MISSING_EMAIL"] = AuthError.MissingEmail,
        ["MISSING_PASSWORD"] = AuthError.MissingPassword,
        ["INVALID_PHONE_NUMBER"] = AuthError.InvalidPhoneNumber,
        ["MISSING_PHONE_NUMBER"] = AuthError.MissingPhoneNumber,
        ["INVALID_CODE"] = AuthError.InvalidVerificationCode,
        ["MISSING_CODE"] = AuthError.MissingVerificationCode,
        ["INVALID_SESSION_INFO"] = AuthError.InvalidVerificationId,
        ["MISSING_SESSION_INFO"] = AuthError.MissingVerificationId,
        ["SESSION_EXPIRED"] = AuthError.SessionExpired,
        ["CODE_EXPIRED"] = AuthError.SessionExpired,
        ["FEDERATED_USER_ID_ALREADY_LINKED"] = AuthError.CredentialAlreadyInUse,
        ["CREDENTIAL_TOO_OLD_LOGIN_AGAIN"] = AuthError.RequiresRecentLogin,
        ["PROVIDER_ALREADY_LINKED"] = AuthError.ProviderAlreadyLinked,
        ["TOKEN_EXPIRED"] = AuthError.UserTokenExpired,
        ["INVALID_ID_TOKEN"] = AuthError.InvalidUserToken,
        ["MISSING_ID_TOKEN"] = AuthError.InvalidUserToken,
        ["INVALID_REFRESH_TOKEN"] = AuthError.InvalidUserToken,
        ["MISSING_REFRESH_TOKEN"] = AuthError.InvalidUserToken,
        ["INVALID_IDP_RESPONSE"] = AuthError.InvalidCredential,
        ["INVALID_CREDENTIAL_OR_PROVIDER_ID"] = AuthError.InvalidCredential,
        ["INVALID_PROVIDER_ID"] = AuthError.InvalidProviderId,
        ["OPERATION_NOT_ALLOWED"] = AuthError.OperationNotAllowed,
        ["ADMIN_ONLY_OPERATION"] = AuthError.AdminRestrictedOperation,
        ["TOO_MANY_ATTEMPTS_TRY_LATER"] = AuthError.TooManyRequests,
        ["QUOTA_EXCEEDED"] = AuthError.QuotaExceeded,
        ["INVALID_OOB_CODE"] = AuthError.InvalidActionCode,
        ["EXPIRED_OOB_CODE"] = AuthError.ExpiredActionCode,
        ["INVALID_CONTINUE_URI"] = AuthError.InvalidContinueUri,
        ["MISSING_CONTINUE_URI"] = AuthError.MissingContinueUri,
        ["UNAUTHORIZED_DOMAIN"] = AuthError.UnauthorizedDomain,
        ["INVALID_TENANT_ID"] = AuthError.InvalidTenantId,
        ["TENANT_ID_MISMATCH"] = AuthError.TenantIdMismatch,
        ["MISSING_OR_INVALID_NONCE"] = AuthError.MissingOrInvalidNonce,
        ["INVALID_API_KEY"] = AuthError.InvalidApiKey,
        ["API_KEY_INVALID"] = AuthError.InvalidApiKey,
        ["The request is missing a valid API key."] = AuthError.InvalidApiKey,
    };

    /// <summary>The code of a message; <see cref="AuthError.Failure"/> for one this client does not know.</summary>
    public static AuthError CodeOf(string message)
    {
        // "WEAK_PASSWORD : too short" gives cut 13 and the key "WEAK_PASSWORD". The separator
        // needs both spaces; without it cut is -1 and the whole message, trimmed, is the key,
        // which is how the full-sentence API key entry matches.
        var cut = message.IndexOf(" : ", StringComparison.Ordinal);
        var head = (cut >= 0 ? message[..cut] : message).Trim();
        // Failure is not a code EndsSession accepts, so an unknown message during renewal leads to
        // a retry, not a sign-out.
        return codes.TryGetValue(head, out var code) ? code : AuthError.Failure;
    }

    /// <summary>The service's verdict that the stored session is no longer valid, as opposed to no answer.</summary>
    public static bool EndsSession(AuthError code) => code is AuthError.InvalidUserToken or AuthError.UserNotFound or AuthError.UserDisabled or AuthError.UserTokenExpired;
}
