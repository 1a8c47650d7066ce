/*
 * Tests booting the game from packaged Lua content, once with the sample game's scripts against a
 * local server and then with start scripts that are broken or lack Main. The constructor builds
 * the driver object, a test writes its scripts under Content/Lua, and Boot then starts the game
 * and steps past the hot update. Outcomes are read from the host's logs, the frame count and calls
 * into Lua.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.script;

public sealed class LuaStartStationTests : IDisposable
{
    private readonly LuaHost lua = new(RuntimePlatform.LinuxPlayer);
    private readonly GameMain main;

    public LuaStartStationTests()
    {
        // Reset here and again in Dispose, so that static state from one test does not reach the
        // next.
        EngineGlobal.ResetStatics();
        var obj = new SceneObject("GameMain");
        main = obj.AddComponent<GameMain>();
        obj.AddComponent<LoadManager>();
        // No config by default; the sample game test replaces this before Boot.
        main.ConfigReader = () => null;
    }

    public void Dispose()
    {
        EngineGlobal.ResetStatics();
        lua.Dispose();
    }

    private string ContentLua => Path.Combine(lua.Host.PackagedDataDirectory, "Content", "Lua");

    /// <summary>
    /// Walks up from the test binaries to the nearest folder holding Quarry.slnx, and throws once
    /// the root is passed without a match.
    /// </summary>
    private static string GameLuaFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quarry.slnx")))
                return Path.Combine(dir.FullName, "game", "Lua");
        }
        throw new DirectoryNotFoundException("the repository's game/Lua folder");
    }

    private void Boot(int frames = 10)
    {
        main.GameStart();
        // Off the phones the hot update skips, and hands back two seconds of game time later.
        lua.Host.StepUntil(() => Time.GameTime > 2.1f, 10, "the hot update's hand-back");
        lua.Host.Step(frames);
    }

    [Fact]
    public void The_sample_game_starts_from_the_packaged_content_and_runs_every_frame()
    {
        // The game's scripts and descriptor sets, laid out as the content build ships them.
        foreach (var file in Quarry.Pipeline.ScriptContent.Load(Path.GetDirectoryName(GameLuaFolder())!))
        {
            var path = Path.Combine(ContentLua, file.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, KcmDLL.encryptFile(file.Bytes));
        }
        using var server = Quarry.DevServer.Game.GameServer.Start(new Quarry.DevServer.Game.GameServerOptions());
        // The port is known once the server has started, so the config is set after that and
        // before Boot.
        main.ConfigReader = () => $$"""{ "gameHost": "127.0.0.1:{{server.Port}}" }""";
        Boot();
        Assert.Contains("LuaStarter: Main running", lua.Host.Logs.Texts(LogLevel.Info));
        lua.Host.StepUntil(() => lua.Host.Logs.Texts(LogLevel.Info).Any(t => t.StartsWith("LuaStarter: pong after ", StringComparison.Ordinal)),
            10, "the pong of the sample game's ping");
        Assert.DoesNotContain(lua.Host.Logs.Messages, m => m.Level >= LogLevel.Error);
        // How many frames have run by now depends on the waits above, so the counter is compared
        // with its own earlier value: five steps must add exactly five.
        var before = (long)lua.Mgr.CallFunction("MainFrames")![0]!;
        lua.Host.Step(5);
        Assert.Equal(before + 5, (long)lua.Mgr.CallFunction("MainFrames")![0]!);
        // Main got the driver itself.
        Assert.Same(main, lua.Eval("LuaMgr.Instance.lua and GameMain.Instance"));
    }

    /// <summary>
    /// The first three cases fail at parsing, while Main runs its third line, and at a require
    /// whose searched path must be named. The last has no Main, and its null error selects the
    /// branch that expects an empty error log.
    /// </summary>
    [Theory]
    [InlineData("function Main(", "LuaStarter.lua:1:", "expected near <eof>")]
    [InlineData("function Main(g)\n  local t = nil\n  return t.x\nend", "LuaStarter.lua:3: attempt to index a nil value", "stack traceback:")]
    [InlineData("require 'gone.module'", "module 'gone.module' not found:", "/Content/Lua/gone/module.lua'")]
    [InlineData("-- no Main here", null, null)]
    public void A_broken_start_script_is_reported_and_the_host_runs_on(string starter, string? error, string? detail)
    {
        lua.Write("LuaStarter.lua", starter, ContentLua);
        Boot();
        var errors = lua.Host.Logs.Texts(LogLevel.Error).ToList();
        if (error == null)
        {
            // A missing Main is not an error.
            Assert.Empty(errors);
        }
        else
        {
            var text = Assert.Single(errors);
            Assert.StartsWith("Lua start failed: ", text);
            Assert.Contains(error, text);
            Assert.Contains(detail!, text);
        }
        // The two steps must still count as two frames, so a failed start does not stop the loop.
        var frame = Time.FrameCount;
        lua.Host.Step(2);
        Assert.Equal(frame + 2, Time.FrameCount);
        Assert.Equal(GameMain.Step.None, main.currStep);
    }
}
