namespace Quarry.Engine.Text;

/// <summary>Everything that decides a text's layout besides the text itself.</summary>
public struct TextSettings
{
    public Font Font;
    public float FontSize;
    public FontStyle Style;
    public Color Color;
    public TextAnchor Alignment;
    public bool RichText;

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing;

    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>Width of the rectangle (the wrapping width).</summary>
    public float Width;

    /// <summary>Height of the rectangle (the truncating height).</summary>
    public float Height;

    public TextSettings(Font font, float fontSize, float width = 0, float height = 0)
    {
        Font = font;
        FontSize = fontSize;
        Style = FontStyle.Normal;
        Color = Color.White;
        Alignment = TextAnchor.UpperLeft;
        RichText = true;
        LineSpacing = 1f;
        HorizontalOverflow = HorizontalWrapMode.Wrap;
        VerticalOverflow = VerticalWrapMode.Truncate;
        Width = width;
        Height = height;
    }
}
