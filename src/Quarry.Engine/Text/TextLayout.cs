namespace Quarry.Engine.Text;

/// <summary>The result of laying out a text; reused between layouts to save allocations.</summary>
public sealed class TextLayout
{
    public List<LayoutGlyph> Glyphs { get; } = [];

    public List<TextLine> Lines { get; } = [];

    /// <summary>The text with tags removed and the style of each character.</summary>
    public StyledText Styled { get; } = new();

    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }

    /// <summary>Height of all kept lines.</summary>
    public float Height { get; internal set; }

    /// <summary>Whether lines were dropped because they did not fit the height.</summary>
    public bool Truncated { get; internal set; }

    /// <summary>Number of characters that no face in the chain has.</summary>
    public int MissingCharacters { get; internal set; }
}
