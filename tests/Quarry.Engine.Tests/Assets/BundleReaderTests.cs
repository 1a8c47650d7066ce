/*
 * Builds small bundles in memory, loads them through AssetBundle.LoadFromMemory and checks the
 * typed assets that come out. An AssetBundleFile holds records of name, type, index and bytes;
 * ToBytes turns them into what the loader reads. A sprite record carries JSON and refers to an
 * image record, so a sprite result depends on the image decoding first. A live TestHost surrounds
 * each load and collects the logged errors.
 */
using System.Text;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.Tests.Text;
using Quarry.Engine.Text;

namespace Quarry.Engine.Tests.Assets;

public sealed class BundleReaderTests
{
    private static byte[] Icon() => File.ReadAllBytes(Path.Combine(TestFonts.Directory, "..", "Resources", "UI", "icon.png"));

    [Fact]
    public void Images_sprites_and_fonts_load_from_a_bundle()
    {
        using var host = new TestHost();
        var png = Icon();
        var probe = Texture2D.Decode(png, "icon");
        // Whole-number division, so the rectangle written into the JSON and the one expected below
        // agree for an odd width too.
        var half = probe.Width / 2;
        // The sprites' index 0 is the position of the image record in this list, so moving the
        // image breaks the link; the records with -1 stand on their own.
        var file = new AssetBundleFile("ui/art", [],
        [
            new BundleRecord("assets/rawresources/ui/icon.png", "Texture2D", -1, png),
            new BundleRecord("left", "Sprite", 0, Encoding.UTF8.GetBytes($$"""{ "rect": [0, 0, {{half}}, {{probe.Height}}], "pivot": [0, 0] }""")),
            new BundleRecord("whole", "Sprite", 0, "{}"u8.ToArray()),
            new BundleRecord("assets/rawresources/fonts/face.ttf", "Font", -1, File.ReadAllBytes(Path.Combine(TestFonts.Directory, "DejaVuSans.ttf"))),
        ]);
        var bundle = AssetBundle.LoadFromMemory(file.ToBytes(), "memory:ui/art");

        var texture = bundle.LoadAsset<Texture2D>("icon");
        Assert.NotNull(texture);
        Assert.Equal("icon", texture!.Name);
        Assert.Equal((probe.Width, probe.Height), (texture.Width, texture.Height));

        var sprites = bundle.LoadAssetWithSubAssets("icon", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(["left", "whole"], sprites.Select(s => s.Name));
        // The sprite shares the texture object already loaded rather than decoding a second copy.
        Assert.Same(texture, sprites[0].Texture);
        Assert.Equal(new Rect(0, 0, half, probe.Height), sprites[0].Rect);
        // The JSON "{}" gives no rectangle, which means the whole image.
        Assert.Equal(new Rect(0, 0, probe.Width, probe.Height), sprites[1].Rect);

        var font = bundle.LoadAsset<Font>("face");
        Assert.NotNull(font);
        Assert.True(font!.HasCharacter('A'));
    }

    [Fact]
    public void A_sprite_outside_its_image_loads_as_none_with_an_error_naming_it()
    {
        using var host = new TestHost();
        var file = new AssetBundleFile("ui/bad", [],
        [
            new BundleRecord("assets/rawresources/ui/icon.png", "Texture2D", -1, Icon()),
            new BundleRecord("huge", "Sprite", 0, "{ \"rect\": [0, 0, 100000, 4] }"u8.ToArray()),
        ]);
        var bundle = AssetBundle.LoadFromMemory(file.ToBytes(), "memory:ui/bad");
        // The rectangle is 100000 wide, far past the image; the bad sprite is left out of the
        // result and nothing is thrown.
        Assert.Empty(bundle.LoadAssetWithSubAssets("icon", typeof(Sprite)));
        Assert.True(host.Logs.Contains("asset 'huge' does not read: Sprite 'huge': rectangle", Logging.LogLevel.Error));
        // The image itself still loads.
        Assert.NotNull(bundle.LoadAsset<Texture2D>("icon"));
    }
}
