using System.Text;
using System.Text.Json;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>One bundle of the asset list and the lower-cased project paths of the assets it holds.</summary>
public sealed class AssetsMap
{
    public string bundleName = "";
    public string[] assetsPath = [];
}

/// <summary>A JSON document whose one member is a list.</summary>
public sealed class Wrapper<T>
{
    public T[] list = [];
}

/// <summary>Reads and writes "assetlist", the map from asset paths to the bundles that hold them.</summary>
public static class AssetsMapUtility
{
    /// <summary>
    /// The asset list in the directory of <paramref name="path"/> (everything up to its last '/' or '\').
    /// A missing file raises; a document that does not parse is logged with its path and reads as none.
    /// </summary>
    public static Wrapper<AssetsMap>? loadAssetList(string path, string assetFileName)
    {
        var file = DirectoryPart(path) + assetFileName;
        var text = File.ReadAllText(file, Encoding.UTF8);
        try
        {
            var wrapper = DeJsonSerializer<Wrapper<AssetsMap>>(text);
            if (wrapper?.list is null || Array.Exists(wrapper.list, e => e is null || e.bundleName is null || e.assetsPath is null || Array.Exists(e.assetsPath, p => p is null)))
                throw new JsonException("an entry lacks its bundle name or asset paths");
            return wrapper;
        }
        catch (JsonException e)
        {
            Log.Error("Asset list '" + file + "' does not parse: " + e.Message);
            return null;
        }
    }

    /// <summary>Writes the asset list as UTF-8 without a byte order mark into the directory of <paramref name="path"/>.</summary>
    public static void Save(string path, string assetFileName, IEnumerable<AssetsMap> entries) =>
        File.WriteAllBytes(DirectoryPart(path) + assetFileName, ToBytes(entries));

    /// <summary>The asset list file's bytes: the records as JSON, UTF-8 without a byte order mark.</summary>
    public static byte[] ToBytes(IEnumerable<AssetsMap> entries) =>
        new UTF8Encoding(false).GetBytes(JsonStringSerializer(new Wrapper<AssetsMap> { list = entries.ToArray() }));

    public static string JsonStringSerializer<T>(T value) => JsonRecords.ToJson(value);

    public static T? DeJsonSerializer<T>(string text) => JsonRecords.FromJson<T>(text);

    internal static string DirectoryPart(string path)
    {
        var cut = path.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? "" : path[..(cut + 1)];
    }
}
