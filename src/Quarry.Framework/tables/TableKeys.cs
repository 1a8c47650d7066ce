using System.Reflection;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>The key fields of record types, found once per type.</summary>
internal static class TableKeys
{
    private static readonly string[] collectionKeyNames = ["id", "ID", "Id", "KEY"];

    /// <summary>The first public field named "id", "ID", "Id" or "KEY", or null.</summary>
    public static FieldInfo? CollectionKey(Type type)
    {
        foreach (var name in collectionKeyNames)
        {
            if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } f)
                return f;
        }
        return null;
    }

    /// <summary>The record's key as a <typeparamref name="K"/>; a null key or one of another type is skipped with a warning.</summary>
    public static bool TryKey<K, T>(FieldInfo field, T record, out K key)
    {
        var value = field.GetValue(record);
        if (value is K k)
        {
            key = k;
            return true;
        }
        Log.Warning(typeof(T).FullName + (value is null
            ? " record without a key skipped"
            : " record skipped: its key " + value + " is no " + typeof(K).Name));
        key = default!;
        return false;
    }
}
