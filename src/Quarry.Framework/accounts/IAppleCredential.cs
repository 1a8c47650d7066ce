namespace Quarry.Framework;

/// <summary>A credential Sign in with Apple returns; only <see cref="AppleIdCredential"/> signs in to the identity service.</summary>
public interface IAppleCredential;
