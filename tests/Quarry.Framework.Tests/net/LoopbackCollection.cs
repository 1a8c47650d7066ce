using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.net;

/// <summary>Tests that talk to the loopback HTTP server share one instance of it.</summary>
[CollectionDefinition(Name)]
public sealed class LoopbackCollection : ICollectionFixture<LoopbackHttpServer>
{
    public const string Name = "loopback http";
}
