namespace Quarry.Framework.Tests.accounts;

/// <summary>The tests against the identity emulator share it and run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class IdentityEmulatorCollection : ICollectionFixture<IdentityEmulator>
{
    public const string Name = "identity emulator";
}
