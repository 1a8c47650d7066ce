using System.Text;

namespace Quarry.Framework;

/// <summary>
/// Splits table text into lines of cells. Not RFC 4180: a quoted cell ends at its line, and a quote closes
/// a quoted cell only before a comma or the end of the line; elsewhere it is part of the value.
/// </summary>
internal static class TableText
{
    private static readonly UTF8Encoding strict = new(false, true);

    /// <summary>The bytes as text: a byte-order mark dropped, invalid UTF-8 refused.</summary>
    /// <exception cref="InvalidDataException">The bytes are not UTF-8.</exception>
    public static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        try
        {
            return strict.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException("the table is not UTF-8 text (byte " + e.Index + ")", e);
        }
    }

    /// <summary>The lines of the text; a final line break adds no line.</summary>
    public static List<string> Lines(string text)
    {
        var lines = new List<string>();
        var start = 0;
        while (start < text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                lines.Add(text[start..]);
                break;
            }
            var stop = end > start && text[end - 1] == '\r' ? end - 1 : end;
            lines.Add(text[start..stop]);
            start = end + 1;
        }
        return lines;
    }

    /// <summary>The cells of one line; a blank line has none, a trailing comma makes an empty last cell.</summary>
    public static List<string> Cells(string line)
    {
        var cells = new List<string>();
        if (line.Length == 0)
            return cells;
        StringBuilder? quoted = null;
        var i = 0;
        while (true)
        {
            string cell;
            if (line[i] == '"')
            {
                quoted ??= new StringBuilder();
                quoted.Clear();
                i++;
                while (i < line.Length)
                {
                    var c = line[i];
                    if (c == '"')
                    {
                        if (i + 1 < line.Length && line[i + 1] == '"')
                        {
                            quoted.Append('"');
                            i += 2;
                            continue;
                        }
                        if (i + 1 == line.Length || line[i + 1] == ',')
                        {
                            i++;
                            break;
                        }
                    }
                    quoted.Append(c);
                    i++;
                }
                cell = quoted.ToString();
            }
            else
            {
                var comma = line.IndexOf(',', i);
                var end = comma < 0 ? line.Length : comma;
                cell = line.Substring(i, end - i);
                i = end;
            }
            cells.Add(cell);
            if (i >= line.Length)
                return cells;
            // line[i] is the comma after the cell; one at the very end leaves an empty last cell.
            if (++i == line.Length)
            {
                cells.Add("");
                return cells;
            }
        }
    }
}
