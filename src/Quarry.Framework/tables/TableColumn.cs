using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarry.Framework;

/// <summary>
/// Converts the cells of one column of a record table and sets them on records of a class, through a compiled
/// setter and straight from the text (no boxing, no reflection per cell).
/// </summary>
internal abstract class TableColumn<T> where T : class
{
    private delegate TValue Parser<TValue>(ReadOnlySpan<char> cell);

    /// <summary>Converts the cell and sets the member; throws FormatException or OverflowException when the cell does not read, ArgumentException when the member does not take the type.</summary>
    public abstract void Set(T record, ReadOnlySpan<char> cell);

    /// <summary>The column for a record-table type, or null for a type unknown on this member (see <see cref="TableColumnType.ForTable"/>).</summary>
    public static TableColumn<T>? Create(TableMember member, string type)
    {
        if (TableColumnType.ForTable(type, member.IsProperty) is null)
            return null;
        return type switch
        {
            "int" => Typed(member, ParseInt),
            "ulong" => Typed(member, ParseULong),
            "float" => Typed(member, ParseFloat),
            "string" => Typed(member, static c => c.ToString().Replace("\\n", "\n", StringComparison.Ordinal)),
            "string[]" => Typed(member, static c => c.ToString().Split('|')),
            "int[]" => Typed(member, static c => SplitParse(c, ParseInt)),
            "float[]" => Typed(member, static c => SplitParse(c, ParseFloat)),
            "ulong[]" => Typed(member, static c => SplitParse(c, ParseULong)),
            "bool" => Typed(member, static c => c.Equals("true", StringComparison.OrdinalIgnoreCase)),
            "LocalStrEnum[]" => Typed(member, static c => SplitParse(c, EnumNames<LocalStrEnum>.Parse)),
            _ => EnumColumn(member, TableEnumTypes.Find(type)!),
        };
    }

    private static int ParseInt(ReadOnlySpan<char> s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static ulong ParseULong(ReadOnlySpan<char> s) => ulong.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(ReadOnlySpan<char> s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static TValue[] SplitParse<TValue>(ReadOnlySpan<char> cell, Parser<TValue> parse)
    {
        var values = new TValue[cell.Count('|') + 1];
        var i = 0;
        foreach (var range in cell.Split('|'))
            values[i++] = parse(cell[range]);
        return values;
    }

    private static TableColumn<T> EnumColumn(TableMember member, Type enumType)
    {
        var make = typeof(TableColumn<T>).GetMethod(nameof(TypedEnum), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(enumType);
        return (TableColumn<T>)make.Invoke(null, [member])!;
    }

    private static TableColumn<T> TypedEnum<TEnum>(TableMember member) where TEnum : struct, Enum => Typed(member, EnumNames<TEnum>.Parse);

    private static TableColumn<T> Typed<TValue>(TableMember member, Parser<TValue> parse)
    {
        if (!member.Type.IsAssignableFrom(typeof(TValue)))
            return new Mismatch(member.Name + " does not take a " + typeof(TValue).Name);
        var target = Expression.Parameter(typeof(T), "record");
        var value = Expression.Parameter(typeof(TValue), "value");
        Expression access = member.Field is { } f ? Expression.Field(target, f) : Expression.Property(target, member.Property!);
        Expression assigned = member.Type == typeof(TValue) ? value : Expression.Convert(value, member.Type);
        return new Column<TValue>(parse, Expression.Lambda<Action<T, TValue>>(Expression.Assign(access, assigned), target, value).Compile());
    }

    private sealed class Column<TValue>(Parser<TValue> parse, Action<T, TValue> set) : TableColumn<T>
    {
        public override void Set(T record, ReadOnlySpan<char> cell) => set(record, parse(cell));
    }

    private sealed class Mismatch(string message) : TableColumn<T>
    {
        public override void Set(T record, ReadOnlySpan<char> cell) => throw new ArgumentException(message);
    }

    // An enumeration's values by name; a number is not a name.
    private static class EnumNames<TEnum> where TEnum : struct, Enum
    {
        private static readonly Dictionary<string, TEnum>.AlternateLookup<ReadOnlySpan<char>> byName =
            Enum.GetNames<TEnum>().ToDictionary(static n => n, static n => Enum.Parse<TEnum>(n), StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();

        public static TEnum Parse(ReadOnlySpan<char> name) =>
            byName.TryGetValue(name, out var value) ? value : throw new FormatException("'" + name.ToString() + "' is no value of " + typeof(TEnum).Name);
    }
}
