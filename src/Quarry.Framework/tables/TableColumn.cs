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
    /// <summary>Converts the cell and sets the member; throws FormatException or OverflowException when the cell does not read, ArgumentException when the member does not take the type.</summary>
    public abstract void Set(T record, ReadOnlySpan<char> cell);

    // PERF: a compiled setter costs far more than a table's worth of cells; each is made once per member and type.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(MemberInfo, string), TableColumn<T>> made = new();

    /// <summary>The column for a record-table type, or null for a type unknown on this member (see <see cref="TableColumnType.ForTable"/>).</summary>
    public static TableColumn<T>? Create(TableMember member, string type)
    {
        if (TableColumnType.ForTable(type, member.IsProperty) is null)
            return null;
        return made.GetOrAdd(((MemberInfo?)member.Field ?? member.Property!, type), static (_, m) => Make(m.member, m.type), (member, type));
    }

    private static TableColumn<T> Make(TableMember member, string type)
    {
        return type switch
        {
            "int" => Typed<int, IntCell>(member),
            "ulong" => Typed<ulong, ULongCell>(member),
            "float" => Typed<float, FloatCell>(member),
            "string" => Typed<string, StringCell>(member),
            "string[]" => Typed<string[], StringsCell>(member),
            "int[]" => Typed<int[], ArrayCell<int, IntCell>>(member),
            "float[]" => Typed<float[], ArrayCell<float, FloatCell>>(member),
            "ulong[]" => Typed<ulong[], ArrayCell<ulong, ULongCell>>(member),
            "bool" => Typed<bool, BoolCell>(member),
            "LocalStrEnum[]" => Typed<LocalStrEnum[], ArrayCell<LocalStrEnum, EnumCell<LocalStrEnum>>>(member),
            _ => EnumColumn(member, TableEnumTypes.Find(type)!),
        };
    }

    private static TableColumn<T> EnumColumn(TableMember member, Type enumType)
    {
        var make = typeof(TableColumn<T>).GetMethod(nameof(TypedEnum), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(enumType);
        return (TableColumn<T>)make.Invoke(null, [member])!;
    }

    private static TableColumn<T> TypedEnum<TEnum>(TableMember member) where TEnum : struct, Enum => Typed<TEnum, EnumCell<TEnum>>(member);

    // PERF: the parser is a struct type argument, so each column's conversion is inlined rather than called through a delegate.
    private static TableColumn<T> Typed<TValue, TParser>(TableMember member) where TParser : struct, ICell<TValue>
    {
        if (!member.Type.IsAssignableFrom(typeof(TValue)))
            return new Mismatch(member.Name + " does not take a " + typeof(TValue).Name);
        var target = Expression.Parameter(typeof(T), "record");
        var value = Expression.Parameter(typeof(TValue), "value");
        Expression access = member.Field is { } f ? Expression.Field(target, f) : Expression.Property(target, member.Property!);
        Expression assigned = member.Type == typeof(TValue) ? value : Expression.Convert(value, member.Type);
        return new Column<TValue, TParser>(Expression.Lambda<Action<T, TValue>>(Expression.Assign(access, assigned), target, value).Compile());
    }

    private sealed class Column<TValue, TParser>(Action<T, TValue> set) : TableColumn<T> where TParser : struct, ICell<TValue>
    {
        public override void Set(T record, ReadOnlySpan<char> cell) => set(record, default(TParser).Parse(cell));
    }

    private sealed class Mismatch(string message) : TableColumn<T>
    {
        public override void Set(T record, ReadOnlySpan<char> cell) => throw new ArgumentException(message);
    }

    private interface ICell<TValue>
    {
        TValue Parse(ReadOnlySpan<char> cell);
    }

    private readonly struct IntCell : ICell<int>
    {
        // PERF: plain decimal digits are read directly; anything else (blanks, '+', overflow) goes to the full parser.
        public int Parse(ReadOnlySpan<char> s)
        {
            var negative = s.Length > 1 && s[0] == '-';
            var digits = negative ? s[1..] : s;
            if (digits.Length is > 0 and <= 10)
            {
                long value = 0;
                foreach (var c in digits)
                {
                    var d = c - '0';
                    if ((uint)d > 9)
                        return int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
                    value = value * 10 + d;
                }
                if (negative)
                    value = -value;
                if (value is >= int.MinValue and <= int.MaxValue)
                    return (int)value;
            }
            return int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
    }

    private readonly struct ULongCell : ICell<ulong>
    {
        public ulong Parse(ReadOnlySpan<char> s) => ulong.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private readonly struct FloatCell : ICell<float>
    {
        public float Parse(ReadOnlySpan<char> s) =>
            PlainDecimal.TryRead(s, out var value) ? value : float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    private readonly struct StringCell : ICell<string>
    {
        public string Parse(ReadOnlySpan<char> s) => s.Contains("\\n", StringComparison.Ordinal) ? s.ToString().Replace("\\n", "\n", StringComparison.Ordinal) : s.ToString();
    }

    private readonly struct StringsCell : ICell<string[]>
    {
        public string[] Parse(ReadOnlySpan<char> s) => s.ToString().Split('|');
    }

    private readonly struct BoolCell : ICell<bool>
    {
        public bool Parse(ReadOnlySpan<char> s) => s.Equals("true", StringComparison.OrdinalIgnoreCase);
    }

    private readonly struct ArrayCell<TValue, TParser> : ICell<TValue[]> where TParser : struct, ICell<TValue>
    {
        public TValue[] Parse(ReadOnlySpan<char> cell)
        {
            var values = new TValue[cell.Count('|') + 1];
            var i = 0;
            foreach (var range in cell.Split('|'))
                values[i++] = default(TParser).Parse(cell[range]);
            return values;
        }
    }

    private readonly struct EnumCell<TEnum> : ICell<TEnum> where TEnum : struct, Enum
    {
        public TEnum Parse(ReadOnlySpan<char> name) => EnumNames<TEnum>.Parse(name);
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
