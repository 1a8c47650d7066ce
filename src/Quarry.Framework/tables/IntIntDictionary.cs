namespace Quarry.Framework;

/// <summary>A stored map of int to int.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(SerializableDictionaryConverter))]
public sealed class IntIntDictionary : SerializableDictionary<int, int>
{
}
