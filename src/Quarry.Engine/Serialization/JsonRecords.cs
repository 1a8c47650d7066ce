using System.Text.Json;

namespace Quarry.Engine;

/// <summary>JSON of plain records: public fields and properties by their own names.</summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    private static readonly JsonSerializerOptions pretty = new(options) { WriteIndented = true };

    public static string ToJson<T>(T value, bool indented = false) => JsonSerializer.Serialize(value, indented ? pretty : options);

    /// <summary>Reads a record; members absent from the text keep the record's defaults. Malformed text throws JsonException.</summary>
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(WithoutByteOrderMark(json), options) ?? throw new JsonException("The document is null.");

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(WithoutByteOrderMark(json), type, options);

    /// <summary>
    /// The text without a leading byte-order mark. Editors put one before a document saved as UTF-8, bytes decoded
    /// as they are keep it, and the JSON reader refuses it as the start of a value.
    /// </summary>
    public static string WithoutByteOrderMark(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
}
