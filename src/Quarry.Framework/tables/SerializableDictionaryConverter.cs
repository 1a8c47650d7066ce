/*
 * Lets System.Text.Json store a SerializableDictionary, or a class derived from one, as an object
 * with a key list and a value list. The factory finds the generic base, takes its two type
 * arguments and builds a Lists converter for the concrete type. That converter passes the lists
 * through Shape and calls the dictionary's own hooks to sync them with the map.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarry.Framework;

/// <summary>Stores a <see cref="SerializableDictionary{TKey, TValue}"/> (or a named form of one) as its two lists.</summary>
internal sealed class SerializableDictionaryConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => Definition(typeToConvert) is not null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // StringStringDictionary has no type arguments itself; its base yields string and string.
        var args = Definition(typeToConvert)!.GetGenericArguments();
        return (JsonConverter)Activator.CreateInstance(typeof(Lists<,,>).MakeGenericType(typeToConvert, args[0], args[1]))!;
    }

    private static Type? Definition(Type? type)
    {
        for (; type is not null; type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SerializableDictionary<,>))
                return type;
        }
        return null;
    }

    private sealed class Lists<TDict, TKey, TValue> : JsonConverter<TDict>
        where TDict : SerializableDictionary<TKey, TValue>, new()
        where TKey : notnull
    {
        public override TDict Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var shape = JsonSerializer.Deserialize<Shape>(ref reader, options) ?? throw new JsonException("a dictionary cannot be null");
            // A missing or null list becomes empty, which leaves the map empty too, since pairs
            // stop at the shorter list.
            var dict = new TDict { m_Keys = shape.m_Keys ?? [], m_Values = shape.m_Values ?? [] };
            dict.OnAfterDeserialize();
            return dict;
        }

        public override void Write(Utf8JsonWriter writer, TDict value, JsonSerializerOptions options)
        {
            // Overwrites both lists from the map, so direct edits to them are lost.
            value.OnBeforeSerialize();
            JsonSerializer.Serialize(writer, new Shape { m_Keys = value.m_Keys, m_Values = value.m_Values }, options);
        }

        /// <summary>
        /// Serializing TDict itself here would re-enter this converter endlessly.
        /// </summary>
        private sealed class Shape
        {
            /// <summary>
            /// Fields are ignored by default without this attribute.
            /// </summary>
            [JsonInclude]
            public List<TKey>? m_Keys;
            [JsonInclude]
            public List<TValue>? m_Values;
        }
    }
}
