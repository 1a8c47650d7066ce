namespace Quarry.Framework;

/// <summary>What a federated sign-in, link or re-authentication gives: the user and the provider's side.</summary>
[LuaExport]
public sealed class SignInResult(IdentityUser user, string providerId, bool isNewUser)
{
    public IdentityUser User { get; } = user;

    public string ProviderId { get; } = providerId;

    public bool IsNewUser { get; } = isNewUser;
}
