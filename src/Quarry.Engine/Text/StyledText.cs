/*
 * Holds the stripped text as two parallel arrays, Chars and StyleOf, in which only the first
 * Length entries count; Clear resets Length and the styles but keeps the arrays for reuse.
 */
namespace Quarry.Engine.Text;

/// <summary>Text with its tags removed: the characters, and per character the index of its style.</summary>
public sealed class StyledText
{
    internal char[] Chars = new char[64];
    internal ushort[] StyleOf = new ushort[64];

    public int Length { get; internal set; }

    public List<TextStyleState> Styles { get; } = [];

    public ReadOnlySpan<char> Characters => Chars.AsSpan(0, Length);

    public TextStyleState StyleAt(int index) => Styles[StyleOf[index]];

    public override string ToString() => new(Characters);

    internal void Clear()
    {
        Length = 0;
        Styles.Clear();
    }

    internal void Append(char c, int style)
    {
        if (Length == Chars.Length)
        {
            // Both arrays double together, 64 to 128, because one Length bounds both.
            Array.Resize(ref Chars, Length * 2);
            Array.Resize(ref StyleOf, Length * 2);
        }
        Chars[Length] = c;
        StyleOf[Length] = (ushort)style;
        Length++;
    }
}
