using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarry.Framework;

namespace Quarry.Pipeline;

/// <summary>
/// A content version as the object-storage server serves it for the hot update: the installed files under
/// the version's base path, its two file lists (units for names of the version already published there that
/// are gone are marked delete), the configuration-source document at the build's "cfgUrl" (an empty map,
/// so a client keeps its packaged host and key), and last the version document at "resUrl" that points at
/// all of it. Every file is written through a temporary name and renamed, and only when it changed, so a
/// server reading the folder meanwhile sees the old version or the new one.
/// </summary>
public static class ContentPublish
{
    /// <summary>The version document's "update": {0} channel, {1} the six-part version, {2} platform.</summary>
    public const string UpdateTemplate = "/update/{0}/{1}/{2}/";

    public const string ResPath = "Bundle/";
    public const string ScriptPath = "Script/";
    public const string ResListPath = "Check_Bundle.txt";
    public const string ScriptListPath = "Check_Script.txt";

    /// <summary>How a client would get a new package; this content version needs none.</summary>
    public const string Down = "type=1,url=,package=";

    /// <summary>What one run published.</summary>
    /// <param name="Version">The version document's "version" (c1.c2.c3.c4.channel).</param>
    /// <param name="VersionCode">The code a client stores once it is installed (c1.c2.c3.c4.c6).</param>
    /// <param name="BasePath">Where the version's lists and files are, from the root.</param>
    /// <param name="VersionDocument">The version document's path from the root.</param>
    /// <param name="ConfigDocument">The configuration-source document's path from the root.</param>
    /// <param name="Scripts">Files on the script side.</param>
    /// <param name="BundleFiles">Files on the bundle side.</param>
    /// <param name="Deleted">Units the lists mark delete.</param>
    /// <param name="Written">Files written because their bytes changed.</param>
    /// <param name="Unchanged">Files left as they were.</param>
    public sealed record Result(string Version, string VersionCode, string BasePath, string VersionDocument, string ConfigDocument,
        int Scripts, int BundleFiles, int Deleted, int Written, int Unchanged);

    /// <exception cref="PipelineException">The content does not build, the configuration lacks what a version needs, or a path is unusable.</exception>
    public static Result Run(string gameDir, string outputDir, int? contentVersion = null, string? uploadUrl = null, string platform = "Android")
    {
        var name = BundleBuild.Platforms.FirstOrDefault(p => p.Equals(platform, StringComparison.OrdinalIgnoreCase))
            ?? throw new PipelineException($"platform '{platform}' is not one of {string.Join(", ", BundleBuild.Platforms)}");
        if (contentVersion is < 0)
            throw new PipelineException($"--content-version {contentVersion} is negative");
        if (uploadUrl != null && !(Uri.TryCreate(uploadUrl, UriKind.Absolute, out var upload) && (upload.Scheme == Uri.UriSchemeHttp || upload.Scheme == Uri.UriSchemeHttps)))
            throw new PipelineException($"--upload-url '{uploadUrl}' is not an http or https address");

        var config = ReadConfig(gameDir);
        var channel = config.channel.ToString(CultureInfo.InvariantCulture);
        var c4 = contentVersion ?? config.version4;
        var version = string.Join(".", new[] { config.version1, config.version2, config.version3, c4, config.channel }.Select(c => c.ToString(CultureInfo.InvariantCulture)));
        var resVer2 = config.resVer2.ToString(CultureInfo.InvariantCulture);
        var versionDocument = DocumentPath(config.resUrl, "resUrl", channel, name);
        var configDocument = DocumentPath(config.cfgUrl, "cfgUrl", channel, name);
        if (versionDocument == configDocument)
            throw new PipelineException($"resUrl and cfgUrl both name {versionDocument}");
        var basePath = BasePath(UpdateTemplate, channel, version, resVer2, name);

        var output = new OutputFolder(outputDir);
        var previous = PreviousLists(output, versionDocument, name);
        var content = InstalledContent.Build(gameDir, name);
        foreach (var file in content.Scripts)
            output.Write(Relative(basePath + ScriptPath + file.Name), file.Bytes);
        foreach (var file in content.Bundles)
            output.Write(Relative(basePath + ResPath + file.Name), file.Bytes);

        var scriptList = WithDeletes(FileListWriter.Create(content.Scripts), previous.Scripts);
        var bundleList = WithDeletes(FileListWriter.Create(content.Bundles), previous.Bundles);
        var scriptHash = Md5(FileListWriter.Write(output, Relative(basePath + ScriptListPath), scriptList));
        var bundleHash = Md5(FileListWriter.Write(output, Relative(basePath + ResListPath), bundleList));

        output.Write(Relative(configDocument), Encoding.UTF8.GetBytes(UpdateManager.ConfigSrcUtil.ToString(null, null)));

        var record = new UpdateManager.Version
        {
            update = UpdateTemplate,
            down = Down,
            resPath = ResPath,
            scriptPath = ScriptPath,
            resListPath = ResListPath,
            scriptListPath = ScriptListPath,
            resHash = HashMap(name, bundleHash),
            scriptHash = HashMap(name, scriptHash),
        };
        record.SetVerion(config.version1, config.version2, config.version3, c4, config.channel, config.resVer2);

        // Last: until the version document names them, clients do not know the new files and lists exist.
        output.Write(Relative(versionDocument), VersionDocument(record, uploadUrl, previous.Document));

        var deleted = scriptList.UpdateList.Count(u => u.delete) + bundleList.UpdateList.Count(u => u.delete);
        var code = UpdateManager.MakeVerCode(config.version1, config.version2, config.version3, c4, config.resVer2);
        return new Result(version, code, basePath, versionDocument, configDocument, content.Scripts.Count, content.Bundles.Count, deleted, output.Written, output.Unchanged);
    }

    private static readonly JsonSerializerOptions documentJson = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The version document's bytes. A document that differs from <paramref name="existing"/> only in its creation
    /// time keeps that time, so publishing the same version again rewrites nothing.
    /// </summary>
    private static byte[] VersionDocument(UpdateManager.Version record, string? uploadUrl, byte[]? existing)
    {
        byte[] Bytes()
        {
            var document = JsonNode.Parse(record.ToString())!.AsObject();
            if (uploadUrl != null)
            {
                document["uploadLog"] = "1";
                document["uploadUrl"] = uploadUrl;
            }

            return Encoding.UTF8.GetBytes(document.ToJsonString(documentJson));
        }

        var now = record.DateTime;
        if (existing != null && ExistingTime(existing) is { } then)
        {
            record.DateTime = then;
            var same = Bytes();
            if (same.AsSpan().SequenceEqual(existing))
                return same;
            record.DateTime = now;
        }

        return Bytes();
    }

    private static string? ExistingTime(byte[] document)
    {
        try
        {
            using var parsed = JsonDocument.Parse(document);
            return parsed.RootElement.ValueKind == JsonValueKind.Object && parsed.RootElement.TryGetProperty("DateTime", out var time) && time.ValueKind == JsonValueKind.String ? time.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The version's base path: the "update" template filled as a client fills it.</summary>
    public static string BasePath(string template, string channel, string version, string resVer2, string platform) =>
        string.Format(CultureInfo.InvariantCulture, template, channel, version + "." + resVer2, platform);

    private static GameMain.Config ReadConfig(string gameDir)
    {
        var path = Path.Combine(Path.GetFullPath(gameDir), ContentLayout.ConfigSource);
        if (!File.Exists(path))
            throw new PipelineException($"build configuration {path} does not exist: a content version needs its version codes and document paths");
        return GameMain.Config.Parse(Encoding.UTF8.GetString(ContentEncipher.CheckConfig(File.ReadAllBytes(path))));
    }

    private static string DocumentPath(string? template, string member, string channel, string platform)
    {
        if (string.IsNullOrEmpty(template))
            throw new PipelineException($"the build configuration has no \"{member}\": clients could not find the document");
        string path;
        try
        {
            path = string.Format(CultureInfo.InvariantCulture, template, channel, platform);
        }
        catch (FormatException e)
        {
            throw new PipelineException($"the build configuration's \"{member}\" '{template}' is not a template of {{0}} and {{1}}: {e.Message}");
        }

        if (!path.StartsWith('/') || path.EndsWith('/'))
            throw new PipelineException($"the build configuration's \"{member}\" gives '{path}', which is not a document path from the root");
        return path;
    }

    // Object paths start with "/"; the output folder takes them relative to its root, and refuses any that leave it.
    private static string Relative(string objectPath) => objectPath.TrimStart('/');

    private static string HashMap(string platform, string hash) =>
        new UpdateManager.Serialization<string, string>(new Dictionary<string, string> { [platform] = hash }).ToString();

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// The lists of the version the version document in <paramref name="output"/> names now, or empty lists:
    /// a document or list that does not read leaves nothing to mark.
    /// </summary>
    private static (List<UpdateManager.UpdateFileUnit> Scripts, List<UpdateManager.UpdateFileUnit> Bundles, byte[]? Document) PreviousLists(OutputFolder output, string versionDocument, string platform)
    {
        var path = output.PathOf(Relative(versionDocument));
        if (!File.Exists(path))
            return ([], [], null);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PipelineException($"the published version document {path} cannot be read: {e.Message}");
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            string? Member(string member) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            var version = Member("version");
            var resVer2 = Member("resVer2");
            var update = Member("update");
            var versionParts = version?.Split('.');
            if (version == null || resVer2 == null || update == null || versionParts!.Length != 5)
                return ([], [], bytes);
            var basePath = BasePath(update, versionParts[4], version, resVer2, platform);
            return (ReadUnits(output, basePath + Member("scriptListPath")), ReadUnits(output, basePath + Member("resListPath")), bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or PipelineException)
        {
            return ([], [], bytes);
        }
    }

    private static List<UpdateManager.UpdateFileUnit> ReadUnits(OutputFolder output, string objectPath) =>
        UpdateManager.ReadUpdateList(output.PathOf(Relative(objectPath)))?.UpdateList ?? [];

    /// <summary>
    /// <paramref name="list"/> followed by a delete unit for each earlier name it no longer holds (the earlier
    /// version's own delete units included, so a device two versions behind still drops the file).
    /// </summary>
    private static UpdateManager.UpdateFileList WithDeletes(UpdateManager.UpdateFileList list, List<UpdateManager.UpdateFileUnit> previous)
    {
        var present = new HashSet<string>(list.UpdateList.Select(u => u.name!), StringComparer.Ordinal);
        foreach (var unit in previous)
        {
            if (unit.name == null || !present.Add(unit.name))
                continue;
            list.Add(unit.name, unit.hash ?? "", unit.size, true);
        }

        return list;
    }
}
