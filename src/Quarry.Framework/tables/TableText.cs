using System.Text;

namespace Quarry.Framework;

/// <summary>
/// Splits table text into lines of cells. Not RFC 4180: a quoted cell ends at its line, and a quote closes
/// a quoted cell only before a comma or the end of the line; elsewhere it is part of the value.
/// </summary>
internal static class TableText
{
    private static readonly UTF8Encoding strict = new(false, true);

    /// <summary>One cell of a line: a range of the text, or for a quoted cell its unquoted value.</summary>
    public readonly record struct Cell(int Start, int Length, string? Unquoted)
    {
        public ReadOnlySpan<char> Of(string text) => Unquoted is null ? text.AsSpan(Start, Length) : Unquoted;

        public string ToString(string text) => Unquoted ?? text.Substring(Start, Length);
    }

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

    /// <summary>The next line from <paramref name="pos"/> as [start, end) without its line break; false at the end of the text.</summary>
    public static bool NextLine(string text, ref int pos, out int start, out int end)
    {
        start = pos;
        if (pos >= text.Length)
        {
            end = pos;
            return false;
        }
        var lf = text.IndexOf('\n', pos);
        if (lf < 0)
        {
            end = text.Length;
            pos = text.Length;
            return true;
        }
        end = lf > start && text[lf - 1] == '\r' ? lf - 1 : lf;
        pos = lf + 1;
        return true;
    }

    /// <summary>Fills <paramref name="cells"/> with the cells of text[start, end); a blank line has none, a trailing comma makes an empty last cell.</summary>
    public static void Cells(string text, int start, int end, List<Cell> cells)
    {
        cells.Clear();
        if (start == end)
            return;
        StringBuilder? quoted = null;
        var i = start;
        while (true)
        {
            if (text[i] == '"')
            {
                quoted ??= new StringBuilder();
                quoted.Clear();
                i++;
                while (i < end)
                {
                    var c = text[i];
                    if (c == '"')
                    {
                        if (i + 1 < end && text[i + 1] == '"')
                        {
                            quoted.Append('"');
                            i += 2;
                            continue;
                        }
                        if (i + 1 == end || text[i + 1] == ',')
                        {
                            i++;
                            break;
                        }
                    }
                    quoted.Append(c);
                    i++;
                }
                cells.Add(new Cell(0, 0, quoted.ToString()));
            }
            else
            {
                var comma = text.AsSpan(i, end - i).IndexOf(',');
                var stop = comma < 0 ? end : i + comma;
                cells.Add(new Cell(i, stop - i, null));
                i = stop;
            }
            if (i >= end)
                return;
            // text[i] is the comma after the cell; one at the very end leaves an empty last cell.
            if (++i == end)
            {
                cells.Add(new Cell(end, 0, null));
                return;
            }
        }
    }

    /// <summary>The lines of the text; a final line break adds no line.</summary>
    public static List<string> Lines(string text)
    {
        var lines = new List<string>();
        var pos = 0;
        while (NextLine(text, ref pos, out var start, out var end))
            lines.Add(text[start..end]);
        return lines;
    }

    /// <summary>The cells of one line, as strings.</summary>
    public static List<string> Cells(string line)
    {
        var cells = new List<Cell>();
        Cells(line, 0, line.Length, cells);
        return cells.ConvertAll(c => c.ToString(line));
    }
}
