namespace Quarry.Framework;

/// <summary>A failure the identity service (or the client on its behalf) reports, with its error code.</summary>
public sealed class IdentityException(AuthError code, string message) : Exception(message)
{
    public AuthError ErrorCode { get; } = code;
}
