/*
 * Checks font lookup by name and by asset path, the conversion between UI elements and screen
 * rectangles, and partial colour changes on a sprite. xUnit builds a new instance for each test,
 * so the constructor and Dispose run around every one. The constructor empties the static font
 * caches and limits fonts to those shipped under game/Fonts. Dispose turns the system fonts back
 * on and empties the caches again, because that state is static and outlives the instance.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.assets;

public sealed class FontAndRectTests : IDisposable
{
    private readonly TestHost host = new();

    public FontAndRectTests()
    {
        FontResMgr.fontDict.Clear();
        FontLibrary.ResetCache();
        FontLibrary.UseSystemFonts = false;
        // Climbs from the test binaries towards the root until a folder holds
        // game/Fonts/DejaVuSans.ttf, so the tests do not depend on how deep the build output lies.
        // dir becomes null past the root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "game", "Fonts");
            if (File.Exists(Path.Combine(fonts, "DejaVuSans.ttf")))
            {
                FontLibrary.UseShippedFonts(fonts, "DejaVu Sans", "DejaVuSans", "DroidSansFallbackFull");
                return;
            }
        }

        throw new DirectoryNotFoundException("game/Fonts not found");
    }

    public void Dispose()
    {
        FontResMgr.fontDict.Clear();
        FontLibrary.UseSystemFonts = true;
        FontLibrary.ResetCache();
        host.Dispose();
    }

    [Fact]
    public void A_font_name_the_machine_lacks_maps_to_the_default_once_and_is_cached_by_name_and_size()
    {
        var first = FontResMgr.loadFont("Arial", 20);
        // Name and size make the key, Arial_20, so the second call returns the same object, and
        // the warning checked below is logged once for the two calls.
        Assert.Same(first, FontResMgr.loadFont("Arial", 20));
        Assert.Same(FontLibrary.Default, first);
        Assert.True(FontResMgr.fontDict.ContainsKey("Arial_20"));
        Assert.Single(host.Logs.Texts(Quarry.Engine.Logging.LogLevel.Warning), t => t.Contains("Font 'Arial' is not available", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asset_path_loads_through_the_load_manager_and_a_failure_is_remembered()
    {
        // Resources-only mode reads the built-in store, which is where this test puts the face.
        var dir = Path.Combine(host.PackagedDataDirectory, "Resources", "Fonts");
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(FontLibrary.Default.Chain[0].Regular.Source), Path.Combine(dir, "Title.ttf"));
        new SceneObject("loaders").AddComponent<LoadManager>();
        new SceneObject("asset loader").AddComponent<AssetLoaderInstance>();
        AssetLoader.UseResourceOnly = true;
        try
        {
            var font = FontResMgr.loadFont("Fonts/Title.ttf", 20);
            Assert.NotNull(font);
            Assert.True(font!.HasCharacter('Q'));
            Assert.Null(FontResMgr.loadFont("Fonts/Missing.ttf", 20));
            // The file is put in place only after the first load has failed. The next call still
            // gives null, which shows that the failure itself is cached.
            File.Copy(Path.Combine(dir, "Title.ttf"), Path.Combine(dir, "Missing.ttf"));
            Assert.Null(FontResMgr.loadFont("Fonts/Missing.ttf", 20));
        }
        finally
        {
            AssetLoader.UseResourceOnly = false;
        }
    }

    [Fact]
    public void Screen_rectangles_of_ui_elements_and_placing_one_over_a_screen_rectangle()
    {
        var canvasObject = new SceneObject("canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var element = (RectTransform)new SceneObject("element", typeof(RectTransform)).Transform;
        element.SetParent(canvasObject.Transform, false);
        element.SizeDelta = new Vector2(100, 40);
        element.Position = new Vector3(300, 200, 0);

        Assert.Same(canvasObject.GetComponent<Canvas>(), element.GetCanvas());
        // 300 - 100/2 = 250 and 200 - 40/2 = 180: the position is the centre of the element here,
        // and the rectangle starts at its lowest x and y.
        Assert.Equal(new Rect(250, 180, 100, 40), element.GetScreenRect());

        // Placing by rectangle also moves the pivot and the lower anchor to zero, so code that
        // relied on the old centre pivot sees a different Position meaning afterwards.
        element.SetScreenRect(new Rect(10, 20, 64, 32));
        Assert.Equal(Vector2.Zero, element.Pivot);
        Assert.Equal(Vector2.Zero, element.AnchorMin);
        Assert.Equal(new Vector2(64, 32), element.SizeDelta);
        Assert.Equal(new Rect(10, 20, 64, 32), element.GetScreenRect());
    }

    [Fact]
    public void SetColor_keeps_the_channels_not_given()
    {
        var sr = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        // SetColor returns the renderer, so calls chain. The second call passes only a and leaves
        // 0.1, 0.2 and 0.3 as the first one set them.
        sr.SetColor(new Color(0.1f, 0.2f, 0.3f, 1f)).SetColor(a: 0.5f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), sr.Color);
    }
}
