namespace Quarry.Framework;

/// <summary>A stored map of string to string.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(SerializableDictionaryConverter))]
public sealed class StringStringDictionary : SerializableDictionary<string, string>
{
}
