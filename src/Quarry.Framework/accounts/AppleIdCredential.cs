namespace Quarry.Framework;

/// <summary>An Apple-ID credential: the identity token, the authorisation code and Apple's user id.</summary>
public sealed class AppleIdCredential(byte[] identityToken, byte[] authorizationCode, string user) : IAppleCredential
{
    public byte[] IdentityToken { get; } = identityToken;

    public byte[] AuthorizationCode { get; } = authorizationCode;

    public string User { get; } = user;
}
