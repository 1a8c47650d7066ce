using System.Runtime.Serialization.Json;

namespace Quarry.Framework;

/// <summary>Saves and loads one object of type <typeparamref name="T"/> as JSON by the data-contract rules of its type.</summary>
public static class ObjectSaver<T>
{
    /// <summary>Writes <paramref name="obj"/> to <paramref name="path"/> (replacing it whole: written under a temporary name, then renamed); failures reach the caller.</summary>
    public static void SaveToJsonFile(T obj, string path, bool ensureDirectory)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (ensureDirectory)
            Directory.CreateDirectory(dir);
        var temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                new DataContractJsonSerializer(typeof(T)).WriteObject(stream, obj);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // Only a failed write leaves it; the old file stays as it was.
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>Reads one <typeparamref name="T"/> from the JSON file at <paramref name="path"/>; failures reach the caller.</summary>
    public static T LoadFromJsonFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return (T)new DataContractJsonSerializer(typeof(T)).ReadObject(stream)!;
    }

    /// <summary>Like <see cref="LoadFromJsonFile"/>; on any failure <paramref name="obj"/> is none and the result false.</summary>
    public static bool TryLoadFromJsonFile(string path, out T? obj)
    {
        try
        {
            obj = LoadFromJsonFile(path);
            return true;
        }
        catch (Exception)
        {
            obj = default;
            return false;
        }
    }
}
