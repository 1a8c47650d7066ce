using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// Reads record and settings tables into objects. A load is all or nothing: a cell that does not convert,
/// or a line with more cells than the names row, fails it with the line and column named.
/// </summary>
internal static class TableLoad
{
    /// <summary>The records of a table, in file order.</summary>
    /// <exception cref="InvalidDataException">The table does not load; nothing of it should be kept.</exception>
    public static List<T> Records<T>(byte[] bytes) where T : class, new()
    {
        var type = typeof(T);
        var text = TableText.Decode(bytes);
        var records = new List<T>();
        var pos = 0;
        if (!TableText.NextLine(text, ref pos, out var start, out var end))
            return records;
        var cells = new List<TableText.Cell>();
        TableText.Cells(text, start, end, cells);
        var names = cells.ConvertAll(c => c.ToString(text).Trim());
        var types = new List<string>();
        if (TableText.NextLine(text, ref pos, out start, out end))
        {
            TableText.Cells(text, start, end, cells);
            types = cells.ConvertAll(c => c.ToString(text).Trim());
        }
        if (types.Count != names.Count)
        {
            Log.Error("error type column num : " + types.Count);
            if (types.Count > names.Count)
                throw new InvalidDataException(type.Name + " table, line 2: " + types.Count + " types for " + names.Count + " columns");
        }

        // PERF: members and converters are resolved once per column, and cells are converted straight from the text.
        var members = new TableMember?[names.Count];
        var columns = new TableColumn<T>?[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            members[i] = TableMember.Find(type, names[i]);
            if (members[i] is not { } m)
                continue;
            var typeName = i < types.Count ? types[i] : "";
            columns[i] = TableColumn<T>.Create(m, typeName);
            if (columns[i] is null)
                Log.Error("unknown field type : " + typeName);
        }

        for (var line = 3; TableText.NextLine(text, ref pos, out start, out end); line++)
        {
            TableText.Cells(text, start, end, cells);
            if (cells.Count > names.Count)
                throw new InvalidDataException(type.Name + " table, line " + line + ", column " + (names.Count + 1) + ": the line has " + cells.Count + " cells for " + names.Count + " columns");
            var record = new T();
            for (var i = 0; i < cells.Count; i++)
            {
                var cell = cells[i].Of(text);
                if (cell.IsEmpty)
                    continue;
                if (members[i] is not { } member)
                {
                    Log.Warning("unknown field name : " + names[i] + " of " + type.Name);
                    continue;
                }
                if (columns[i] is not { } column)
                    continue;
                try
                {
                    column.Set(record, cell);
                }
                catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
                {
                    Log.Error(member.FailureText(type, cell.ToString()));
                    throw new InvalidDataException(Where(type, line, i + 1, member) + "'" + cell.ToString() + "' is not " + types[i] + (e is ArgumentException ? " (" + e.Message + ")" : ""), e);
                }
            }
            records.Add(record);
        }
        return records;
    }

    /// <summary>Sets the members of <paramref name="target"/> from a settings table (name, type, value per line).</summary>
    /// <exception cref="InvalidDataException">The table does not load; nothing has been set.</exception>
    public static void Settings(object target, byte[] bytes)
    {
        var type = target.GetType();
        var lines = TableText.Lines(TableText.Decode(bytes));
        // Values are converted first and set only once every line has read.
        var values = new List<(TableMember member, object value)>();
        for (var n = 2; n < lines.Count; n++)
        {
            var cells = TableText.Cells(lines[n]);
            if (cells.Count < 3 || cells[2].Length == 0)
                continue;
            var member = TableMember.Find(type, cells[0]);
            if (member is null)
            {
                Log.Warning("unknown field name : " + cells[0] + " of " + type.Name);
                continue;
            }
            if (TableColumnType.ForSettings(cells[1], member.IsProperty) is not { } convert)
            {
                Log.Error("unknown field type : " + cells[1]);
                continue;
            }
            values.Add((member, Convert(type, member, convert, cells[2], n + 1, 3, cells[1])));
        }

        foreach (var (member, value) in values)
            member.Set(target, value);
    }

    private static object Convert(Type type, TableMember member, TableColumnType.Converter convert, string cell, int line, int column, string typeName)
    {
        object value;
        try
        {
            value = convert(cell);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error(member.FailureText(type, cell));
            throw new InvalidDataException(Where(type, line, column, member) + "'" + cell + "' is not " + typeName, e);
        }
        if (!member.Accepts(value))
        {
            Log.Error(member.FailureText(type, cell));
            throw new InvalidDataException(Where(type, line, column, member) + member.Name + " does not take " + typeName);
        }
        return value;
    }

    private static string Where(Type type, int line, int column, TableMember member) =>
        type.Name + " table, line " + line + ", column " + column + " (" + member.Name + "): ";
}
