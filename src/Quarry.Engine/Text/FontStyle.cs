namespace Quarry.Engine.Text;

/// <summary>Style of a text run. The values are those the framework's markup writes.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
