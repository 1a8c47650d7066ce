using System.Text;

namespace Quarry.Engine.Tests.Assets;

/// <summary>A stand-in image type with sub-images, so atlas-style bundles can be tested in the engine alone.</summary>
public sealed class TestImage : EngineObject
{
    public TestImage(string name, byte[] pixels)
    {
        Name = name;
        Pixels = pixels;
    }

    public byte[] Pixels { get; }
}

public sealed class TestSubImage : EngineObject
{
    public TestSubImage(string name, TestImage image)
    {
        Name = name;
        Image = image;
    }

    public TestImage Image { get; }
}

/// <summary>Holds an asset reference, to see a bundled document resolve one.</summary>
public sealed class TextHolder : Behaviour
{
    public TextAsset? Text;
    public TestSubImage? Icon;
}

public static class BundleFixtures
{
    static BundleFixtures()
    {
        AssetReaders.Register("TestImage", typeof(TestImage), static (r, _) => new TestImage(AssetReaders.ShortName(r.Name), r.Data.ToArray()));
        AssetReaders.Register("TestSubImage", typeof(TestSubImage), static (r, parent) => new TestSubImage(r.Name, (TestImage)parent!));
    }

    public static void EnsureReaders()
    {
    }

    public static BundleRecord Text(string name, string text) => new(name, AssetReaders.TextAssetType, -1, Encoding.UTF8.GetBytes(text));

    /// <summary>A bundle "ui/login": a text, a prefab, and an atlas with two sub-images; depends on "common".</summary>
    public static AssetBundleFile Login() => new("ui/login", ["common"],
    [
        Text("assets/rawresources/ui/readme.txt", "hello"),
        new("assets/rawresources/ui/login.prefab", AssetReaders.PrefabType, -1,
            Encoding.UTF8.GetBytes("""{ "root": { "name": "Login", "components": [ { "type": "TextHolder", "fields": { "Text": { "$asset": "assets/rawresources/ui/readme.txt" }, "Icon": { "$asset": "assets/rawresources/ui/icons.png#icon_b" } } } ] } }""")),
        new("assets/rawresources/ui/icons.png", "TestImage", -1, new byte[] { 1, 2, 3 }),
        new("icon_a", "TestSubImage", 2, Array.Empty<byte>()),
        new("icon_b", "TestSubImage", 2, Array.Empty<byte>()),
        Text("assets/rawresources/ui/login.txt", "same short name as the prefab"),
    ]);
}
