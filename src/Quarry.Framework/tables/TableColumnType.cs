using System.Globalization;

namespace Quarry.Framework;

/// <summary>Turns the cells of one column type into values.</summary>
internal static class TableColumnType
{
    /// <summary>Converts a cell; throws FormatException or OverflowException when it does not read.</summary>
    public delegate object Converter(string cell);

    /// <summary>
    /// The converter of a record-table type for a field or property, or null for a type unknown there
    /// ("ulong", "ulong[]" and "LocalStrEnum[]" are known on fields only).
    /// </summary>
    public static Converter? ForTable(string type, bool isProperty) => type switch
    {
        "int" => static c => int.Parse(c, NumberStyles.Integer, CultureInfo.InvariantCulture),
        "ulong" => isProperty ? null : static c => ulong.Parse(c, NumberStyles.Integer, CultureInfo.InvariantCulture),
        "float" => static c => ParseFloat(c),
        "string" => static c => c.Replace("\\n", "\n", StringComparison.Ordinal),
        "string[]" => static c => c.Split('|'),
        "int[]" => static c => Array.ConvertAll(c.Split('|'), static p => int.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture)),
        "float[]" => static c => Array.ConvertAll(c.Split('|'), ParseFloat),
        "ulong[]" => isProperty ? null : static c => Array.ConvertAll(c.Split('|'), static p => ulong.Parse(p, NumberStyles.Integer, CultureInfo.InvariantCulture)),
        "bool" => static c => string.Equals(c, "true", StringComparison.OrdinalIgnoreCase),
        "LocalStrEnum[]" => isProperty ? null : static c => Array.ConvertAll(c.Split('|'), static p => (LocalStrEnum)ParseEnum(typeof(LocalStrEnum), p)),
        _ => ForEnum(type),
    };

    /// <summary>The converter of a settings-table type; "string" is taken as written and "float[]" is for fields only.</summary>
    public static Converter? ForSettings(string type, bool isProperty) => type switch
    {
        "string" => static c => c,
        "float[]" when isProperty => null,
        "ulong" or "ulong[]" or "LocalStrEnum[]" => null,
        _ => ForTable(type, isProperty),
    };

    private static Converter? ForEnum(string type)
    {
        var enumType = type.Length == 0 ? null : TableEnumTypes.Find(type);
        return enumType is null ? null : c => ParseEnum(enumType, c);
    }

    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    // The cell names a value; a number is not a name.
    private static object ParseEnum(Type enumType, string name) =>
        Array.IndexOf(Enum.GetNames(enumType), name) >= 0 ? Enum.Parse(enumType, name) : throw new FormatException("'" + name + "' is no value of " + enumType.Name);
}
