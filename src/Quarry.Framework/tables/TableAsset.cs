using System.Reflection;
using System.Text.Json.Serialization;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>A list of records stored with a data asset, with a map from each record's "id" (and "Id") field to it.</summary>
public class TableAsset<K, T> : ListAsset<T> where K : notnull
{
    private static readonly FieldInfo[] keyFields = [.. new[] { "id", "Id" }
        .Select(n => typeof(T).GetField(n, BindingFlags.Public | BindingFlags.Instance))
        .OfType<FieldInfo>()];

    [JsonIgnore]
    public Dictionary<K, T> table = [];

    /// <summary>Appends the record and registers it under its keys.</summary>
    /// <exception cref="ArgumentException">A key of the record is registered already.</exception>
    public override void Add(object data)
    {
        var record = (T)data;
        Register(record);
        elements.Add(record);
    }

    /// <summary>Registers every element under its keys.</summary>
    /// <exception cref="ArgumentException">Two elements have the same key.</exception>
    public override void OnLoaded()
    {
        table.Clear();
        foreach (var record in elements)
            Register(record);
    }

    /// <summary>The record under <paramref name="id"/>, or the default with a warning.</summary>
    public T? GetByKey(K id)
    {
        if (table.TryGetValue(id, out var record))
            return record;
        Log.Warning(typeof(T).FullName + " item not find, id:" + id);
        return default;
    }

    // Checks every key before registering any, so a failed add leaves the map as it was.
    private void Register(T record)
    {
        Span<bool> has = stackalloc bool[keyFields.Length];
        var keys = new K[keyFields.Length];
        for (var i = 0; i < keyFields.Length; i++)
        {
            has[i] = TableKeys.TryKey(keyFields[i], record, out keys[i]);
            if (has[i] && table.TryGetValue(keys[i], out var held) && !ReferenceEquals(held, record))
                throw new ArgumentException("Key conflict : " + keys[i]);
        }
        for (var i = 0; i < keyFields.Length; i++)
        {
            if (has[i])
                table[keys[i]] = record;
        }
    }
}
