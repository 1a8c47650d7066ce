/*
 * Tests RichScrollText, which fits a RichText inside a scrolling view. The constructor builds the
 * hierarchy of canvas, view, content and text, sets paddings and font on the box and steps one
 * frame so that they take effect. Each test then adds text, steps the host to have it laid out and
 * compares the content's size with the view's. Layout happens during a step, so sizes must be read
 * after one.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.ui.richtext;

public sealed class RichScrollTextTests : IDisposable
{
    private readonly TestHost host;
    private readonly RectTransform view;
    private readonly RectTransform content;
    private readonly RichText text;
    private readonly RichScrollText scroll;

    public RichScrollTextTests()
    {
        // The font cache is emptied and system fonts are turned off first, so text is measured
        // with the shipped fonts on whichever machine runs the tests.
        FontLibrary.ResetCache();
        FontLibrary.UseSystemFonts = false;
        FontLibrary.UseShippedFonts(RichTextFixture.FontsDirectory(), "DejaVu Sans", "DejaVuSans", "DroidSansFallbackFull");
        host = new TestHost(delta: 0.05);
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        view = Rect("View", canvas.Transform, new Vector2(300, 200));
        content = Rect("Content", view, new Vector2(300, 200));
        // Content and text are anchored and pivoted at their parent's lower left corner, which
        // makes AnchoredPosition a plain offset from it.
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Zero;
        var textRect = Rect("Text", content, new Vector2(10, 10));
        textRect.AnchorMin = textRect.AnchorMax = textRect.Pivot = Vector2.Zero;
        text = textRect.SceneObject.AddComponent<RichText>();
        scroll = view.SceneObject.AddComponent<RichScrollText>();
        scroll.LeftPadding = 8;
        scroll.RightPadding = 12;
        scroll.TopPadding = 6;
        scroll.BottomPadding = 4;
        scroll.FontName = "DejaVu Sans";
        scroll.FontColor = new Color(0.9f, 0.9f, 1, 1);
        scroll.MaxLines = 50;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The parent is set before the size and without keeping the world position, so the new rect
    /// starts from its local values.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    [Fact]
    public void The_rich_text_takes_the_views_width_less_the_paddings_and_the_boxs_font()
    {
        Assert.Equal(new Vector2(300, 200), scroll.ViewSize);
        // 300 - 8 - 12 = 280 is left for the text, which is offset by the left and bottom paddings
        // (8, 4).
        Assert.Equal(280, text.maxWidth);
        Assert.Equal(new Vector2(8, 4), ((RectTransform)text.Transform).AnchoredPosition);
        Assert.Equal(("DejaVu Sans", 50), (text._fontName, text._maxline));
        Assert.Equal(scroll.FontColor, text._fontColor);
        // The test assigns neither the content nor the text to the box; it finds them below the
        // view.
        Assert.Same(content, scroll.content);
    }

    [Fact]
    public void The_content_grows_with_the_text_and_is_never_smaller_than_the_view()
    {
        scroll.addText("one short line");
        host.Step();
        Assert.Equal(new Vector2(300, 200), content.Rect.Size);

        for (var i = 0; i < 20; i++)
            scroll.addText("\nline number " + i + " of the chat log");
        host.Step();
        Assert.True(text._contentHeight > 200, $"content height {text._contentHeight}");
        // The paddings above and below (6 and 4) are added to the text's own height.
        Assert.Equal(text._contentHeight + 6 + 4, content.Rect.Height, 3);
        Assert.Equal(300, content.Rect.Width, 3);

        // After the long text the content must shrink back to the view's size, so its height
        // cannot just be the largest seen.
        scroll.clear();
        host.Step();
        scroll.addText("x");
        host.Step();
        Assert.Equal(new Vector2(300, 200), content.Rect.Size);
    }
}
