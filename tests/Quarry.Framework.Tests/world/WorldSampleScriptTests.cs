/*
 * Runs the game's World.lua inside a Lua host and judges it by its log lines and by the state of
 * the scene. One test registers the waypoint template and steps the sample until a walker's hit
 * shakes the map; the other leaves the template out and expects a notice instead of an error.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.Client;
using Quarry.Framework.Tests.script;

namespace Quarry.Framework.Tests.world;

/// <summary>The sample game's world script, run through the generated binding.</summary>
public sealed class WorldSampleScriptTests
{
    private static readonly string Script = File.ReadAllText(Path.Combine(ClientProcess.RepoRoot, "game", "Lua", "World.lua"));

    [Fact]
    public void The_sample_searches_its_map_walks_its_loop_and_shakes_the_map_on_a_hit()
    {
        using var lua = new LuaHost();
        using var logs = new LogCapture();
        Resources.Register("Waypoint", PrefabAsset.FromJson("Waypoint", File.ReadAllText(Path.Combine(ClientProcess.RepoRoot, "game", "Resources", "Waypoint.prefab.json")), "Waypoint"));
        // Wrapping the source in a function that is called at once turns the table it returns into
        // the global World.
        lua.Run("World = (function(...) " + Script + " end)()");
        lua.Run("World.Start()");
        Assert.True(logs.Contains("World: path 0 1 2 5 8", LogLevel.Info));
        Assert.True(logs.Contains("World: 2 walkers on the loop", LogLevel.Info));

        var map = SceneObject.Find("ExploreMap")!;
        var shook = false;
        // The script advances 2.5 seconds in 25 steps. Shaking is temporary, so it is sampled
        // after each step and accumulated; a check after the loop could miss it.
        for (var i = 0; i < 25; i++)
        {
            lua.Run("World.Step(0.1)");
            lua.Host.Step();
            shook |= ShakeManager.Instance.isShaking && map.Transform.Parent?.SceneObject.Name == "shakeNode";
        }
        Assert.True(logs.Contains("World: Walker1 hit waypoint 0", LogLevel.Info));
        Assert.True(shook);
        Assert.Empty(logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_its_template_the_sample_says_it_is_off()
    {
        using var lua = new LuaHost();
        using var logs = new LogCapture();
        lua.Run("World = (function(...) " + Script + " end)()");
        lua.Run("World.Start() World.Step(0.1)");
        Assert.True(logs.Contains("World: no \"Waypoint\" template in the resource store; the world sample is off", LogLevel.Info));
        Assert.Empty(logs.Texts(LogLevel.Error));
    }
}
