using System.Text.Json.Serialization;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>
/// A map that a data asset stores as two lists, <see cref="m_Keys"/> and <see cref="m_Values"/>. The lists
/// are refilled before saving; after loading the map is rebuilt from the first min(keys, values) pairs.
/// </summary>
[JsonConverter(typeof(SerializableDictionaryConverter))]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    public List<TKey> m_Keys = [];
    public List<TValue> m_Values = [];

    /// <summary>Copies the map into the two lists, in enumeration order.</summary>
    public void OnBeforeSerialize()
    {
        m_Keys.Clear();
        m_Values.Clear();
        foreach (var (key, value) in this)
        {
            m_Keys.Add(key);
            m_Values.Add(value);
        }
    }

    /// <summary>Rebuilds the map from the lists; a null key is skipped and a repeated key keeps its first value, each with a warning.</summary>
    public void OnAfterDeserialize()
    {
        Clear();
        var count = Math.Min(m_Keys.Count, m_Values.Count);
        for (var i = 0; i < count; i++)
        {
            var key = m_Keys[i];
            if (key is null)
                Log.Warning(GetType().Name + ": key " + i + " is null; its pair is skipped");
            else if (!TryAdd(key, m_Values[i]))
                Log.Warning(GetType().Name + ": key " + key + " appears again at " + i + "; the first value is kept");
        }
    }
}
