namespace Quarry.Engine.Text;

/// <summary>The faces of one family by style; a missing style is synthesised from the regular face.</summary>
public sealed class FontFamily
{
    private readonly FontFace?[] faces = new FontFace?[4];

    public FontFamily(string name, FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Name = name;
        faces[0] = regular ?? throw new ArgumentNullException(nameof(regular));
        faces[1] = bold;
        faces[2] = italic;
        faces[3] = boldItalic;
    }

    public string Name { get; }

    public FontFace Regular => faces[0]!;

    /// <summary>
    /// The face that draws a style, with what must be synthesised on top of it
    /// (an emboldened or slanted regular face when the family has no such file).
    /// </summary>
    public FontFace Resolve(FontStyle style, out FontStyle synthesised)
    {
        var s = (int)style & 3;
        if (faces[s] is { } exact)
        {
            synthesised = FontStyle.Normal;
            return exact;
        }
        if (s == 3 && faces[1] is { } bold)
        {
            synthesised = FontStyle.Italic;
            return bold;
        }
        if (s == 3 && faces[2] is { } italic)
        {
            synthesised = FontStyle.Bold;
            return italic;
        }
        synthesised = (FontStyle)s;
        return faces[0]!;
    }
}
