/*
 * Checks end to end that installed game content can be loaded through LoadManager, with a prefab's
 * sprites and font resolved from other bundles. The constructor installs the content into a
 * throwaway directory and then starts a TestHost on that directory. The test adds the loader
 * components, waits for the manifest, requests a prefab and a text together, and inspects the
 * panel instantiated from the prefab. Dispose stops the host and removes the directory.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;
using Quarry.Pipeline;

namespace Quarry.Framework.Tests.assets;

/// <summary>The sample game's content, built and installed as on a phone, loaded through the load manager.</summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "quarry-sample-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost host;

    public SampleContentTests()
    {
        // Installed before the host starts: the installer runs a host of its own to store the version codes.
        DeviceInstall.Run(GameDirectory(), data);
        host = new TestHost(dataDirectory: data);
    }

    public void Dispose()
    {
        // The host runs on this directory, so it is stopped before the directory is deleted.
        host.Dispose();
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Walks up from the test binaries until a parent has a game folder with both marker files, so
    /// another folder that happens to be called game is passed over.
    /// </summary>
    internal static string GameDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(game, "bundles.json")) && File.Exists(Path.Combine(game, "Origin", "config.json")))
                return game;
        }

        throw new DirectoryNotFoundException("game/ not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_login_prefab_loads_with_its_sprite_and_font_from_other_bundles()
    {
        var obj = new SceneObject("loaders");
        obj.AddComponent<AssetLoaderInstance>();
        var manager = obj.AddComponent<LoadManager>();
        manager.Initialise();
        var ready = false;
        manager.LoadManifest(() => ready = true);
        host.StepUntil(() => ready, 15, "the manifest");

        PrefabAsset? prefab = null;
        manager.LoadAsync<PrefabAsset>("UI/Login/LoginPanel.prefab", p => prefab = p);
        TextAsset? text = null;
        manager.LoadAsync<TextAsset>("Texts/welcome.txt", t => text = t);
        host.StepUntil(() => prefab != null && text != null, 15, "the prefab and the text");
        Assert.Equal("Welcome to Quarry.\n", text!.Text);

        // Instantiating the prefab asset gives a scene object and not another PrefabAsset, hence
        // the two casts.
        var panel = (SceneObject)EngineObject.Instantiate((EngineObject)prefab!);
        Assert.NotNull(panel.GetComponent<Canvas>());
        var images = panel.GetComponentsInChildren<Image>();
        Assert.Equal(["panel_frame", "icon_left"], images.Select(i => i.Sprite!.Name));
        Assert.Equal(32, images[1].Sprite!.Rect.Width);
        Assert.Equal(14, images[0].Sprite!.Border.X);
        var label = panel.GetComponentInChildren<Label>()!;
        Assert.True(label.Font!.HasCharacter('W'));
        // The texts bundle is left out because it is not one of the prefab's. The keys are sorted,
        // as dictionary order is nothing to rely on.
        Assert.Equal(["atlas/common", "fonts", "ui/login"], loader(obj).m_Bundles.Keys.Where(k => k != "texts").Order().ToArray());
        Assert.False(host.Logs.Contains("", Quarry.Engine.Logging.LogLevel.Error));

        static AssetLoaderInstance loader(SceneObject o) => o.GetComponent<AssetLoaderInstance>()!;
    }
}
