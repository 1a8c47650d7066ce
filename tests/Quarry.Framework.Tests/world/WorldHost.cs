using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.world;

/// <summary>A headless host with the node template "Waypoint" (with its eight line stubs) in the resource store.</summary>
internal sealed class WorldHost : IDisposable
{
    private const string WaypointJson = """
        { "root": { "name": "Waypoint", "children": [
            { "name": "up" }, { "name": "down" }, { "name": "left" }, { "name": "right" },
            { "name": "leftup" }, { "name": "rightup" }, { "name": "leftdown" }, { "name": "rightdown" } ] } }
        """;

    public WorldHost()
    {
        Host = new TestHost(delta: 0.02);
        Resources.Register("Waypoint", PrefabAsset.FromJson("Waypoint", WaypointJson, "Waypoint"));
    }

    public TestHost Host { get; }

    public void Dispose() => Host.Dispose();
}
