using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Quarry.Pipeline;

namespace Quarry.Framework.Tests.update;

/// <summary>
/// Content versions laid out in a storage server's root as the publish command lays them out (same paths and
/// documents), from files given by name: names ending ".lua" or ".pb" go to the script side, others to the
/// bundle side. Versions are 1.0.0.c4 of channel 1 with resVer2 0.
/// </summary>
internal static class TestVersion
{
    public const string VersionDocument = "/res/1/Android/version.json";
    public const string ConfigDocument = "/cfg/1/Android/config.json";

    public static string Code(int c4) => "1.0.0." + c4 + ".0";

    public static string Base(int c4) => ContentPublish.BasePath(ContentPublish.UpdateTemplate, "1", "1.0.0." + c4 + ".1", "0", "Android");

    public static bool IsScript(string name) => name.EndsWith(".lua", StringComparison.Ordinal) || name.EndsWith(".pb", StringComparison.Ordinal);

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>A list of the files of one side, then delete units for <paramref name="deleted"/> names of that side.</summary>
    public static UpdateManager.UpdateFileList List(IReadOnlyDictionary<string, byte[]> files, bool scripts, IEnumerable<string>? deleted = null)
    {
        var list = new UpdateManager.UpdateFileList();
        foreach (var (name, bytes) in files.Where(f => IsScript(f.Key) == scripts).OrderBy(f => f.Key, StringComparer.Ordinal))
            list.Add(name, Md5(bytes), bytes.Length, false);
        foreach (var name in deleted ?? [])
        {
            if (IsScript(name) == scripts)
                list.Add(name, new string('0', 32), 1, true);
        }

        return list;
    }

    /// <summary>
    /// Writes version 1.0.0.<paramref name="c4"/>: its files, its two lists, the configuration-source document and,
    /// last, the version document (which <paramref name="edit"/> may change before it is written).
    /// </summary>
    public static void Publish(string root, int c4, IReadOnlyDictionary<string, byte[]> files, IEnumerable<string>? deleted = null, string? uploadUrl = null,
        Action<JsonObject>? edit = null, Func<UpdateManager.UpdateFileList, string>? scriptListText = null)
    {
        var basePath = Base(c4);
        foreach (var (name, bytes) in files)
            Write(root, basePath + (IsScript(name) ? ContentPublish.ScriptPath : ContentPublish.ResPath) + name, bytes);
        var gone = deleted?.ToList() ?? [];
        var bundleList = Encoding.UTF8.GetBytes(List(files, false, gone).ToString());
        var scripts = List(files, true, gone);
        var scriptList = Encoding.UTF8.GetBytes(scriptListText?.Invoke(scripts) ?? scripts.ToString());
        Write(root, basePath + ContentPublish.ResListPath, bundleList);
        Write(root, basePath + ContentPublish.ScriptListPath, scriptList);
        Write(root, ConfigDocument, Encoding.UTF8.GetBytes(UpdateManager.ConfigSrcUtil.ToString(null, null)));

        var document = new JsonObject
        {
            ["version"] = "1.0.0." + c4 + ".1",
            ["resVer2"] = "0",
            ["update"] = ContentPublish.UpdateTemplate,
            ["down"] = ContentPublish.Down,
            ["resPath"] = ContentPublish.ResPath,
            ["scriptPath"] = ContentPublish.ScriptPath,
            ["resListPath"] = ContentPublish.ResListPath,
            ["scriptListPath"] = ContentPublish.ScriptListPath,
            ["resHash"] = HashMap(bundleList),
            ["scriptHash"] = HashMap(scriptList),
        };
        if (uploadUrl != null)
        {
            document["uploadLog"] = "1";
            document["uploadUrl"] = uploadUrl;
        }

        edit?.Invoke(document);
        Write(root, VersionDocument, Encoding.UTF8.GetBytes(document.ToJsonString()));
    }

    /// <summary>Replaces the version document with <paramref name="text"/> as it is.</summary>
    public static void WriteDocument(string root, string path, string text) => Write(root, path, Encoding.UTF8.GetBytes(text));

    private static string HashMap(byte[] list) =>
        new UpdateManager.Serialization<string, string>(new Dictionary<string, string> { ["Android"] = Md5(list) }).ToString();

    private static void Write(string root, string objectPath, byte[] bytes)
    {
        var file = root + objectPath;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Renamed over the old file, as the storage server's own writes are: a reader sees one or the other.
        var temp = file + ".tmp-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>Files "name" → bytes, each made of its name and <paramref name="salt"/> so that two versions differ where the salt does.</summary>
    public static Dictionary<string, byte[]> Files(string salt, params string[] names) =>
        names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes(n + " of " + salt + "\n" + new string('x', 64 + n.Length)), StringComparer.Ordinal);
}
