namespace Quarry.Framework;

/// <summary>A stored map of int to string.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(SerializableDictionaryConverter))]
public sealed class IntStringDictionary : SerializableDictionary<int, string>
{
}
