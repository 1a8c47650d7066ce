using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// A <see cref="RichText"/> inside a scroll view, set up from this component's font and paddings, with the scroll
/// content kept as large as the laid-out text (and never smaller than the view): a chat log.
/// </summary>
[LuaExport(Name = "MyRichText.RichScrollText")]
public sealed class RichScrollText : Behaviour
{
    public float LeftPadding;
    public float RightPadding;
    public float TopPadding;
    public float BottomPadding;

    /// <summary>Size of the visible area, read again from <see cref="scrollRect"/>.</summary>
    public Vector2 ViewSize = new(300, 200);

    public int MaxLines = 200;
    public float MaxHeight = -1;
    public string FontName = "Arial";
    public float FontSize = 20;
    public FontStyle FontStyle = FontStyle.Normal;
    public Color FontColor = Color.Black;

    /// <summary>Kept for the scripts; not used.</summary>
    public bool HorizontalScrollbar;

    /// <summary>Kept for the scripts; not used.</summary>
    public bool VerticalScrollbar;

    /// <summary>Called with a link run's id and context when it is clicked.</summary>
    public Action<int, string>? OnLinkClick;

    [LuaIgnore]
    public RectTransform? scrollRect;

    [LuaIgnore]
    public RectTransform? content;

    [LuaIgnore]
    public RichText? richText;

    /// <summary>Applies the view size, paddings, limits and font to the rich text.</summary>
    public void resetText()
    {
        if (EngineObject.Exists(scrollRect))
            ViewSize = scrollRect!.Rect.Size;
        if (!EngineObject.Exists(richText))
            return;
        var text = richText!;
        if (text.SceneObject.GetComponent<RectTransform>() is { } rt)
            rt.AnchoredPosition = new Vector2(LeftPadding, BottomPadding);
        text._maxline = MaxLines;
        text.maxWidth = ViewSize.X - LeftPadding - RightPadding;
        text.Initialize();
        text.maxHeight = MaxHeight;
        text.Initialize();
        AssignFontProp();
    }

    /// <summary>Copies the font name, size, style and colour into the rich text's defaults.</summary>
    public void AssignFontProp()
    {
        if (!EngineObject.Exists(richText))
            return;
        richText!._fontName = FontName ?? "";
        richText._fontSize = FontSize;
        richText._fontStyle = FontStyle;
        richText._fontColor = FontColor;
    }

    /// <summary>Appends the items of <paramref name="text"/> (rich text markup), laid out next frame.</summary>
    public void addText(string text)
    {
        if (EngineObject.Exists(richText))
            richText!.addText(text);
    }

    /// <summary>Does nothing.</summary>
    public void addText(RichItem item)
    {
    }

    public void clear()
    {
        if (EngineObject.Exists(richText))
            richText!.clearAll();
    }

    protected override void Awake()
    {
        if (EngineObject.Exists(scrollRect))
            return;
        scrollRect = SceneObject.GetComponent<RectTransform>();
        richText = SceneObject.GetComponentsInChildren<RichText>(includeInactive: true).FirstOrDefault();
    }

    protected override void Start()
    {
        if (EngineObject.Exists(richText))
        {
            richText!.OnUpdate = TextUpdate;
            richText.OnLinkClick = (id, context) => OnLinkClick?.Invoke(id, context);
            content = richText.Transform.Parent as RectTransform;
        }
        if (EngineObject.Exists(scrollRect))
            ViewSize = scrollRect!.Rect.Size;
        resetText();
    }

    /// <summary>After each layout change: the content around its pivot as large as the text and its paddings, at least the view.</summary>
    internal void TextUpdate()
    {
        if (!EngineObject.Exists(content) || !EngineObject.Exists(richText))
            return;
        var size = new Vector2(
            MathF.Max(richText!._contentWidth + LeftPadding + RightPadding, ViewSize.X),
            MathF.Max(richText._contentHeight + TopPadding + BottomPadding, ViewSize.Y));
        var rt = content!;
        var d = size - rt.Rect.Size;
        if (d == Vector2.Zero)
            return;
        var p = rt.Pivot;
        rt.OffsetMin -= new Vector2(d.X * p.X, d.Y * p.Y);
        rt.OffsetMax += new Vector2(d.X * (1 - p.X), d.Y * (1 - p.Y));
    }
}
