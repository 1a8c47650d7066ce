namespace Quarry.Framework;

/// <summary>An outside identity provider (Google, Twitter) that hands over a credential of the player's.</summary>
public interface IFederatedProvider
{
    /// <summary>Asks the player to sign in with the provider; gives the credential, or none and an error text.</summary>
    void GetCredential(Action<ProviderCredential?, string?> done);
}
