using System.Globalization;
using System.Text;
using System.Text.Json;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public sealed partial class UpdateManager
{
    internal const string TimeFormat = "yyyy-MM-dd HH-mm-ss ffff";

    internal static string LocalTimeText() => TimeProvider.System.GetLocalNow().ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>One listed file: its name relative to its side's directory, MD5, size and delete flag.</summary>
    public sealed class UpdateFileUnit
    {
        public string? name;
        public string? hash;

        /// <summary>Bytes; 64-bit, as a listed file may be 2 GiB or more.</summary>
        public long size;
        public bool delete;
    }

    /// <summary>A file list: when it was made and the listed files, in order.</summary>
    public sealed class UpdateFileList
    {
        /// <summary>Local time of creation, "yyyy-MM-dd HH-mm-ss ffff".</summary>
        public string? DateTime;

        public List<UpdateFileUnit> UpdateList = [];

        public UpdateFileList()
        {
            DateTime = LocalTimeText();
        }

        private UpdateFileList(string? dateTime)
        {
            DateTime = dateTime;
        }

        /// <summary>Parses a file list; none for no text, invalid JSON or a refused name (logged).</summary>
        public static UpdateFileList? Create(string? content)
        {
            if (!TryParse(content, out var list, out var error))
            {
                if (error != null)
                    Log.Error("File list does not parse: " + error);
                return null;
            }

            return list;
        }

        /// <summary>
        /// Parses any JSON layout; missing members take their defaults. A name that <see cref="CheckName"/>
        /// refuses makes the list unreadable: names are joined onto the script and bundle directories.
        /// </summary>
        internal static bool TryParse(string? content, out UpdateFileList? list, out string? error)
        {
            list = null;
            error = null;
            if (string.IsNullOrEmpty(content))
                return false;
            try
            {
                using var document = JsonDocument.Parse(JsonRecords.WithoutByteOrderMark(content), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    error = "the document is not a JSON object";
                    return false;
                }

                var result = new UpdateFileList(OptionalString(root, "DateTime"));
                if (root.TryGetProperty("UpdateList", out var units) && units.ValueKind != JsonValueKind.Null)
                {
                    foreach (var item in units.EnumerateArray())
                    {
                        var unit = ReadUnit(item, out var refused);
                        if (refused != null)
                        {
                            error = refused;
                            return false;
                        }

                        result.UpdateList.Add(unit);
                    }
                }

                list = result;
                return true;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                error = e.Message;
                return false;
            }
        }

        /// <summary>One unit of a list; <paramref name="refused"/> says why its name or size is refused, if it is.</summary>
        internal static UpdateFileUnit ReadUnit(JsonElement item, out string? refused)
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new FormatException("an UpdateList entry is not an object");
            var unit = new UpdateFileUnit
            {
                name = OptionalString(item, "name"),
                hash = OptionalString(item, "hash"),
                size = item.TryGetProperty("size", out var size) && size.ValueKind != JsonValueKind.Null ? size.GetInt64() : 0,
                delete = item.TryGetProperty("delete", out var delete) && delete.ValueKind != JsonValueKind.Null && delete.GetBoolean(),
            };
            refused = CheckName(unit.name) ?? CheckSize(unit.name, unit.size);
            return unit;
        }

        /// <summary>One unit as a line of compact JSON between line breaks, in the members and order a list writes.</summary>
        internal static byte[] UnitLine(UpdateFileUnit unit)
        {
            using var buffer = new MemoryStream();
            buffer.WriteByte((byte)'\n');
            using (var writer = new Utf8JsonWriter(buffer))
                WriteUnit(writer, unit);
            buffer.WriteByte((byte)'\n');
            return buffer.ToArray();
        }

        /// <summary>Appends a unit; a name that would leave its side's directory, or a negative size, is refused.</summary>
        public void Add(string name, string hash, long size, bool delete)
        {
            var refused = CheckName(name);
            if (refused != null)
                throw new ArgumentException(refused, nameof(name));
            if (CheckSize(name, size) is { } negative)
                throw new ArgumentOutOfRangeException(nameof(size), size, negative);
            UpdateList.Add(new UpdateFileUnit { name = name, hash = hash, size = size, delete = delete });
        }

        /// <summary>The list as indented JSON.</summary>
        public override string ToString()
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                WriteStringOrNull(writer, "DateTime", DateTime);
                writer.WriteStartArray("UpdateList");
                foreach (var unit in UpdateList)
                    WriteUnit(writer, unit);

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            return Encoding.UTF8.GetString(buffer.ToArray());
        }

        private static void WriteUnit(Utf8JsonWriter writer, UpdateFileUnit unit)
        {
            writer.WriteStartObject();
            WriteStringOrNull(writer, "name", unit.name);
            WriteStringOrNull(writer, "hash", unit.hash);
            writer.WriteNumber("size", unit.size);
            writer.WriteBoolean("delete", unit.delete);
            writer.WriteEndObject();
        }

        private static string? OptionalString(JsonElement element, string member)
            => element.TryGetProperty(member, out var value) && value.ValueKind != JsonValueKind.Null ? value.GetString() : null;

        private static void WriteStringOrNull(Utf8JsonWriter writer, string member, string? value)
        {
            if (value == null)
                writer.WriteNull(member);
            else
                writer.WriteString(member, value);
        }
    }

    /// <summary>
    /// The reason a listed name is refused, or none: the one check of the names the update joins onto the
    /// script and bundle directories (listed files, what is downloaded or unpacked under them). A name must stay
    /// inside the directory (<see cref="PathContainment"/>): relative, '/'-separated, with no empty, "." or ".."
    /// segment, no backslash, ':' or NUL. Sub-directories are fine.
    /// </summary>
    internal static string? CheckName(string? name)
    {
        var refusal = PathContainment.Check(name);
        return refusal switch
        {
            PathContainment.Refusal.None => null,
            PathContainment.Refusal.Empty => "a listed file has no name",
            _ => "listed name " + PathContainment.Explain(name, refusal),
        };
    }

    /// <summary>The reason a listed size is refused, or none: a file has no negative size (it would pass for a smaller download).</summary>
    internal static string? CheckSize(string? name, long size) =>
        size < 0 ? "listed file '" + PathContainment.Printable(name) + "' has a negative size (" + size.ToString(CultureInfo.InvariantCulture) + ")" : null;

    /// <summary>The file list in the file, or none when it is missing, empty or does not parse (logged with its path).</summary>
    public static UpdateFileList? ReadUpdateList(string path)
    {
        string content;
        try
        {
            if (!File.Exists(path))
                return null;
            content = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Log.Error("File list " + path + " cannot be read: " + e.Message);
            return null;
        }

        if (!UpdateFileList.TryParse(content, out var list, out var error))
        {
            if (error != null || content.Length > 0)
                Log.Error("File list " + path + " does not parse: " + (error ?? "empty"));
            return null;
        }

        return list;
    }

    /// <summary>The difference of two list files (read with <see cref="ReadUpdateList"/>); none if either reads as none.</summary>
    public static UpdateFileList? GetShouldUpdateFileList(string srcUpdateFile, string newUpdateFile)
    {
        var src = ReadUpdateList(srcUpdateFile);
        var fresh = ReadUpdateList(newUpdateFile);
        return src == null || fresh == null ? null : GetShouldUpdateFileList(src, fresh);
    }

    /// <summary>
    /// Units of <paramref name="srcFileList"/> missing from <paramref name="newFileList"/> (marked delete, in the
    /// source too), then the new units that are absent from the source or differ in size or exact hash.
    /// </summary>
    public static UpdateFileList GetShouldUpdateFileList(UpdateFileList srcFileList, UpdateFileList newFileList)
    {
        var result = new UpdateFileList();
        var srcByName = Index(srcFileList);
        var newByName = Index(newFileList);
        foreach (var unit in srcFileList.UpdateList)
        {
            if (unit.name != null && newByName.ContainsKey(unit.name))
                continue;
            unit.delete = true;
            result.UpdateList.Add(unit);
        }

        foreach (var unit in newFileList.UpdateList)
        {
            if (unit.name == null || !srcByName.TryGetValue(unit.name, out var old) || old.size != unit.size || !string.Equals(old.hash, unit.hash, StringComparison.Ordinal))
                result.UpdateList.Add(unit);
        }

        return result;
    }

    private static Dictionary<string, UpdateFileUnit> Index(UpdateFileList list)
    {
        var index = new Dictionary<string, UpdateFileUnit>(StringComparer.Ordinal);
        foreach (var unit in list.UpdateList)
        {
            if (unit.name != null)
                index[unit.name] = unit;
        }

        return index;
    }
}
