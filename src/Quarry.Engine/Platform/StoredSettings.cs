using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarry.Engine.Logging;

namespace Quarry.Engine;

/// <summary>
/// Key/value settings kept in "settings.json" under the data directory. <see cref="Save"/> writes a new
/// file beside the old one and swaps it in, keeping the previous copy (only one that parses), so a crash
/// mid-write never leaves a torn file as the only state.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    private static readonly object settingsLock = new();
    private static Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    private static bool loaded;
    private static bool dirty;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (settingsLock)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out long l) ? (int)l : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (settingsLock)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out double d) ? (float)d : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (settingsLock)
        {
            EnsureLoaded();
            return values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create((long)value));

    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public static bool HasKey(string key)
    {
        lock (settingsLock)
        {
            EnsureLoaded();
            return values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (settingsLock)
        {
            EnsureLoaded();
            dirty |= values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (settingsLock)
        {
            EnsureLoaded();
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the settings to disk now (the host also saves on quit).</summary>
    public static void Save()
    {
        lock (settingsLock)
        {
            EnsureLoaded();
            var obj = new JsonObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                obj[k] = v.DeepClone();
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            try
            {
                using (var stream = DataFiles.Create(temp))
                {
                    JsonSerializer.Serialize(stream, obj, new JsonSerializerOptions { WriteIndented = true });
                    DataFiles.FlushToDisk(stream);
                }

                // The main file becomes the backup only when it parses: a damaged one must never take the place
                // of a good backup (after a damage the backup is the last good state).
                if (File.Exists(path) && Parses(path))
                    File.Replace(temp, path, path + ".bak");
                else
                    File.Move(temp, path, overwrite: true);
            }
            catch
            {
                // A write cut short (a full disk) leaves the last saved file as it was and no part beside it.
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }

                throw;
            }

            dirty = false;
        }
    }

    internal static void SaveIfChanged()
    {
        bool needed;
        lock (settingsLock)
            needed = loaded && dirty;
        if (needed)
            Save();
    }

    internal static void Reset()
    {
        lock (settingsLock)
        {
            values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
            loaded = false;
            dirty = false;
        }
    }

    private static void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (settingsLock)
        {
            EnsureLoaded();
            values[key] = value;
            dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (loaded)
            return;
        loaded = true;
        var path = FilePath;
        if (TryRead(path, out var read))
        {
            values = read;
            return;
        }

        // The main file is missing or damaged: the copy kept by the last save is the last good state.
        if (TryRead(path + ".bak", out var backup))
        {
            if (File.Exists(path))
                Log.Warning($"Stored settings: using the previous copy '{path}.bak'.");
            values = backup;
        }
    }

    private static bool Parses(string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) is JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryRead(string path, out Dictionary<string, JsonNode> result)
    {
        result = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return false;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject obj)
                throw new JsonException("the top level is not an object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue)
                    result[k] = v.DeepClone();
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Stored settings file '{path}' does not parse: {e.Message}"));
            return false;
        }
    }
}
