namespace Quarry.Framework;

/// <summary>Keeps the signed-in user and its refresh token across runs.</summary>
public interface ISignInSessionStore
{
    /// <summary>The kept user with its refresh token, or none (none kept, or kept for another service).</summary>
    IdentityUser? Load();

    void Save(IdentityUser user);

    void Delete();
}
