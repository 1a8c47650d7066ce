/*
 * Builds a names row, a types row and a line per record, then encodes the text as UTF-8. Write
 * puts the cells in the same order as both heading rows, so a column must be added or moved in all
 * three places, and it sends the free-text cells through Quote.
 */
using System.Globalization;
using System.Text;

namespace Quarry.Framework.Tests.tables;

/// <summary>Writes records as table text, quoting what needs it; the reader's counterpart for round trips.</summary>
internal static class TestTableWriter
{
    public static byte[] Write(IEnumerable<ItemRow> rows)
    {
        var sb = new StringBuilder();
        sb.Append("id,name,weight,serial,stackable,prices,tags,kind,Level,Note\n");
        sb.Append("int,string,float,ulong,bool,int[],string[],ItemKind,int,string\n");
        foreach (var r in rows)
        {
            // A record must stay on one line, so a line break in the name is written as backslash
            // and n. Null becomes an empty cell, which reads back as null.
            string[] cells =
            [
                r.id.ToString(CultureInfo.InvariantCulture),
                Quote(r.name?.Replace("\n", "\\n", StringComparison.Ordinal) ?? ""),
                r.weight.ToString("R", CultureInfo.InvariantCulture),
                r.serial.ToString(CultureInfo.InvariantCulture),
                r.stackable ? "true" : "false",
                r.prices is null ? "" : string.Join('|', r.prices),
                r.tags is null ? "" : Quote(string.Join('|', r.tags)),
                r.kind.ToString(),
                r.Level.ToString(CultureInfo.InvariantCulture),
                Quote(r.Note ?? ""),
            ];
            sb.Append(string.Join(',', cells)).Append("\r\n");
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Quotes only a cell with a comma or a leading quote; a quote further in needs no escaping by
    /// itself. For example, "starts quoted with its one leading quote is written as """starts
    /// quoted".
    /// </summary>
    private static string Quote(string s) => s.Contains(',') || s.StartsWith('"') ? "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : s;
}
