/*
 * Runs the sample game's Main against asset bundles written on the spot, once with the login
 * prefab present and once without it. The test writes the bundles and their asset map, loads the
 * manifest, copies the Lua scripts into the host's folder, and then calls Main and steps frames
 * until the expected log line appears. The order matters, because the scripts load their assets
 * through the manager that the manifest has set up. The music is checked in both cases, the button
 * click where the panel exists.
 */
using System.Text;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Framework.Tests.Client;
using Quarry.Framework.Tests.assets;

namespace Quarry.Framework.Tests.script;

/// <summary>The sample game's own scripts, run as a phone runs them, against bundles this test writes.</summary>
public sealed class SampleGameScriptTests
{
    /// <summary>
    /// Gives Main a component to receive as its argument; it needs no behaviour of its own.
    /// </summary>
    private sealed class Starter : Behaviour;

    [Theory]
    [InlineData(true, "LuaStarter: loaded loginpanel")]
    [InlineData(false, "LuaStarter: UI/Login/LoginPanel.prefab is not in the bundles")]
    public void Main_loads_the_login_prefab_through_the_load_manager(bool withPrefab, string expected)
    {
        using var lua = new LuaHost(RuntimePlatform.Android, EngineGlobal.LuaMode.PackMode);
        var loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
        var manager = new SceneObject("LoadManager").AddComponent<LoadManager>();
        var gameMain = new SceneObject("GameMain");
        var audio = gameMain.AddComponent<AudioManager>();
        try
        {
            var dir = UpdateManager.BundlePath;
            var prefab = withPrefab
                ? new TestBundles.Asset("assets/rawresources/ui/login/loginpanel.prefab", AssetReaders.PrefabType, Encoding.UTF8.GetBytes("""
                    { "root": { "name": "LoginPanel", "transformType": "RectTransform", "children": [
                      { "name": "Panel", "transformType": "RectTransform", "children": [
                        { "name": "Icon", "transformType": "RectTransform", "components": [ { "type": "Image" } ] } ] } ] } }
                    """))
                : TestBundles.Asset.Text("assets/rawresources/ui/login/other.txt", "not the panel");
            const string music = "assets/rawresources/audio/login.ogg";
            const string click = "assets/rawresources/audio/click.wav";
            var sounds = Path.Combine(ClientProcess.RepoRoot, "game", "Audio");
            TestBundles.Write(dir, "Android", false, new TestBundles.Bundle("ui/login", [], prefab),
                new TestBundles.Bundle("audio", [], new TestBundles.Asset(music, "AudioClip", File.ReadAllBytes(Path.Combine(sounds, "login.ogg"))),
                    new TestBundles.Asset(click, "AudioClip", File.ReadAllBytes(Path.Combine(sounds, "click.wav")))));
            // The map lists loginpanel.prefab in both cases. Without the prefab the ui/login
            // bundle holds just other.txt, so the map points at an asset the bundle lacks.
            AssetsMapUtility.Save(dir + "Android", "assetlist", [
                new AssetsMap { bundleName = "ui/login", assetsPath = ["assets/rawresources/ui/login/loginpanel.prefab"] },
                new AssetsMap { bundleName = "audio", assetsPath = [music, click] }]);
            manager.Initialise();
            var ready = false;
            manager.LoadManifest(() => ready = true);
            // The callback sets ready during the stepped frames, and the scripts must not start
            // before that.
            lua.Host.StepUntil(() => ready, 15, "the manifest");

            // Files are stored under lower-case names, although DoFile below asks for
            // LuaStarter.lua.
            foreach (var file in Directory.GetFiles(Path.Combine(ClientProcess.RepoRoot, "game", "Lua")))
                lua.Write(Path.GetFileName(file).ToLowerInvariant(), File.ReadAllText(file));
            lua.Mgr.AddLuaSearchPath(lua.Folder);
            lua.Mgr.AddFileSearchPath(lua.Folder);
            lua.Mgr.DoFile("LuaStarter.lua");
            lua.Mgr.CallFunction("Main", gameMain.AddComponent<Starter>());
            // A missing prefab has to be reported as an error; finding the same text at another
            // level does not end the wait.
            var level = withPrefab ? LogLevel.Info : LogLevel.Error;
            lua.Host.StepUntil(() => lua.Host.Logs.Contains(expected, level), 15, "'" + expected + "'");
            Assert.True(lua.Host.Logs.Contains("LuaStarter: Main running", LogLevel.Info));
            // The login music plays from the bundles, fading in.
            Assert.True(lua.Host.Logs.Contains("LuaStarter: music BGM_Audio/login.ogg", LogLevel.Info));
            var track = audio.audioBGM["BGM_Audio/login.ogg"].snd!;
            Assert.True(track.IsPlaying);
            // The sample count belongs to login.ogg, so replacing that file means changing this
            // number. The same holds for click.wav and 2646 below.
            Assert.Equal(352800, track.Clip!.Samples);
            // The prefab gives Icon an Image and no Button, so a Button found there was added
            // after loading.
            if (withPrefab)
            {
                // The panel's icon is a button that plays the click.
                var button = SceneObject.Find("LoginPanel/Panel/Icon")?.GetComponent<Quarry.Engine.UI.Button>() ?? throw new InvalidOperationException("no button on the icon");
                button.OnClick.Invoke();
                var effect = Assert.Single(audio.audioSE.Values).snd!;
                Assert.Equal((2646, 1f), (effect.Clip!.Samples, effect.Volume));
            }
        }
        finally
        {
            // This cleanup also runs after a failed assertion, and before lua is disposed, since
            // lua is declared outside the try.
            EngineObject.DestroyImmediate(loader.SceneObject);
            EngineObject.DestroyImmediate(manager.SceneObject);
            EngineObject.DestroyImmediate(gameMain);
        }
    }
}
