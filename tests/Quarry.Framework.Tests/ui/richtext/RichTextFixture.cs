using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui.richtext;

/// <summary>
/// A headless host with the shipped fonts as the default chain, a load manager reading the resource store,
/// and a rich text under a screen canvas.
/// </summary>
internal sealed class RichTextFixture : IDisposable
{
    public RichTextFixture(Vector2 size)
    {
        FontResMgr.fontDict.Clear();
        FontLibrary.ResetCache();
        FontLibrary.UseSystemFonts = false;
        FontLibrary.UseShippedFonts(FontsDirectory(), "DejaVu Sans", "DejaVuSans", "DroidSansFallbackFull");
        Host = new TestHost(delta: 0.05);
        Manager = new SceneObject("GameMain").AddComponent<LoadManager>();
        LoadManager.UseResourceOnly = true;
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("rich", typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = size;
        Rect = rt;
        Text = obj.AddComponent<RichText>();
    }

    public TestHost Host { get; }

    public LoadManager Manager { get; }

    public RectTransform Rect { get; }

    public RichText Text { get; }

    public static string FontsDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "game", "Fonts");
            if (File.Exists(Path.Combine(fonts, "DejaVuSans.ttf")))
                return fonts;
        }
        throw new DirectoryNotFoundException("game/Fonts not found");
    }

    /// <summary>A sprite of the given size in the resource store under <paramref name="path"/> (without extension).</summary>
    public static Sprite AddSprite(string path, int width, int height)
    {
        var sprite = Sprite.Create(new Texture2D(width, height, path));
        sprite.Name = path;
        Resources.Register(path, sprite);
        return sprite;
    }

    /// <summary>Width of <paramref name="text"/> in the default face at size 20, as a run measures it.</summary>
    public static float Width(string text, int size = 20) =>
        TextGenerator.Shared.GetPreferredWidth(text, new TextSettings(FontLibrary.Default, size) { RichText = false, HorizontalOverflow = HorizontalWrapMode.Overflow });

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        FontResMgr.fontDict.Clear();
        FontLibrary.UseSystemFonts = true;
        FontLibrary.ResetCache();
        LoadManager.UseResourceOnly = false;
    }
}
