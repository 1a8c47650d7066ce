namespace Quarry.Framework;

/// <summary>
/// The enumerations a table column may name. A column type is resolved only among these (by the type's
/// name, then as "Quarry.Framework." + name), never by a free type lookup of text from a file.
/// </summary>
public static class TableEnumTypes
{
    private static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    static TableEnumTypes() => Register(typeof(LocalStrEnum));

    /// <summary>Makes <paramref name="enumType"/> known under its name and its full name.</summary>
    public static void Register(Type enumType)
    {
        if (!enumType.IsEnum)
            throw new ArgumentException(enumType.Name + " is not an enumeration", nameof(enumType));
        lock (gate)
        {
            byName.TryAdd(enumType.Name, enumType);
            byName[enumType.FullName ?? enumType.Name] = enumType;
        }
    }

    /// <summary>The registered enumeration a column type names, or null.</summary>
    public static Type? Find(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out var t))
                return t;
            return byName.TryGetValue("Quarry.Framework." + name, out t) ? t : null;
        }
    }
}
