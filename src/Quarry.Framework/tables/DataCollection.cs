using System.Collections;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>A table read from comma-separated text: its records in file order and a map from key to record.</summary>
public class DataCollection<K, T> : QuarryObject, IDataCollection, IEnumerable<T>
    where K : notnull
    where T : class, new()
{
    public List<T> elements = [];
    public Dictionary<K, T> table = [];

    public T this[int index] => elements[index];

    public int Count => elements.Count;

    /// <summary>Reads the whole table, then builds the key map. A table that does not read adds nothing and throws.</summary>
    /// <exception cref="InvalidDataException">A cell does not convert, a line is too long, or the text is not UTF-8.</exception>
    public void Load(byte[] bytes)
    {
        foreach (var record in TableLoad.Records<T>(bytes))
            Add(record!);
        OnLoaded();
    }

    public virtual void Add(object data) => elements.Add((T)data);

    /// <summary>Builds <see cref="table"/> from the records' key field; the first record keeps a key used twice.</summary>
    public virtual void OnLoaded()
    {
        table.Clear();
        if (TableKeys.CollectionKey(typeof(T)) is not { } key)
            return;
        foreach (var record in elements)
        {
            if (!TableKeys.TryKey(key, record, out K id))
                continue;
            if (!table.TryAdd(id, record))
                Log.Error("Key conflict : " + id);
        }
    }

    /// <summary>The record under <paramref name="id"/>, or the default with a warning.</summary>
    public T? GetByKey(K id)
    {
        if (table.TryGetValue(id, out var record))
            return record;
        Log.Warning(typeof(T).FullName + " item not find, id:" + id);
        return default;
    }

    public List<T>.Enumerator GetEnumerator() => elements.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => elements.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => elements.GetEnumerator();
}
