using System.Text;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Framework.Tests.Client;

namespace Quarry.Framework.Tests.script;

/// <summary>The sample game's own scripts, run as a phone runs them, against bundles this test writes.</summary>
public sealed class SampleGameScriptTests
{
    private sealed class Starter : Behaviour;

    [Theory]
    [InlineData(true, "LuaStarter: loaded loginpanel")]
    [InlineData(false, "LuaStarter: UI/Login/LoginPanel.prefab is not in the bundles")]
    public void Main_loads_the_login_prefab_through_the_load_manager(bool withPrefab, string expected)
    {
        using var lua = new LuaHost(RuntimePlatform.Android, EngineGlobal.LuaMode.PackMode);
        var loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
        var manager = new SceneObject("LoadManager").AddComponent<LoadManager>();
        try
        {
            var dir = UpdateManager.BundlePath;
            var prefab = withPrefab
                ? new TestBundles.Asset("assets/rawresources/ui/login/loginpanel.prefab", AssetReaders.PrefabType, Encoding.UTF8.GetBytes("""{ "root": { "name": "LoginPanel" } }"""))
                : TestBundles.Asset.Text("assets/rawresources/ui/login/other.txt", "not the panel");
            TestBundles.Write(dir, "Android", false, new TestBundles.Bundle("ui/login", [], prefab));
            AssetsMapUtility.Save(dir + "Android", "assetlist", [new AssetsMap { bundleName = "ui/login", assetsPath = ["assets/rawresources/ui/login/loginpanel.prefab"] }]);
            manager.Initialise();
            var ready = false;
            manager.LoadManifest(() => ready = true);
            lua.Host.StepUntil(() => ready, 15, "the manifest");

            foreach (var file in Directory.GetFiles(Path.Combine(ClientProcess.RepoRoot, "game", "Lua")))
                lua.Write(Path.GetFileName(file).ToLowerInvariant(), File.ReadAllText(file));
            lua.Mgr.AddLuaSearchPath(lua.Folder);
            lua.Mgr.AddFileSearchPath(lua.Folder);
            lua.Mgr.DoFile("LuaStarter.lua");
            lua.Mgr.CallFunction("Main", new SceneObject("GameMain").AddComponent<Starter>());
            var level = withPrefab ? LogLevel.Info : LogLevel.Error;
            lua.Host.StepUntil(() => lua.Host.Logs.Contains(expected, level), 15, "'" + expected + "'");
            Assert.True(lua.Host.Logs.Contains("LuaStarter: Main running", LogLevel.Info));
        }
        finally
        {
            EngineObject.DestroyImmediate(loader.SceneObject);
            EngineObject.DestroyImmediate(manager.SceneObject);
        }
    }
}
