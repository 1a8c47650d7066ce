using System.Security.Cryptography;
using Quarry.Engine;
using Quarry.Engine.Backends.Headless;
using Quarry.Engine.Hosting;
using Quarry.Framework;

namespace Quarry.Pipeline;

/// <summary>
/// Puts built content where an installed phone keeps it under a data directory: the enciphered scripts and
/// descriptor sets in "D/Script/" (lower-cased names, as the pack script mode looks them up), the bundles, the manifest bundle
/// and "assetlist" in "D/Bundle/", the file lists "D/Check_Script.txt" and "D/Check_Bundle.txt", and the
/// stored "__ResCode__" and "__ScriptCode__" of the build configuration's version, so the client's first
/// run sees this content as installed.
/// </summary>
public static class DeviceInstall
{
    public sealed record Result(string VersionCode, int Scripts, int BundleFiles, int Removed);

    /// <exception cref="PipelineException">The content does not build, or the game has no build configuration.</exception>
    public static Result Run(string gameDir, string dataDir, string platform = "Android", bool? hashNames = null, string? configFile = null)
    {
        var configPath = configFile ?? Path.Combine(Path.GetFullPath(gameDir), ContentLayout.ConfigSource);
        if (!File.Exists(configPath))
            throw new PipelineException($"build configuration {configPath} does not exist: an installed version needs its version codes");
        var config = GameMain.Config.Parse(System.Text.Encoding.UTF8.GetString(ContentEncipher.CheckConfig(File.ReadAllBytes(configPath))));
        var versionCode = UpdateManager.MakeVerCode(config.version1, config.version2, config.version3, config.version4, config.resVer2);

        var staging = Path.Combine(Path.GetTempPath(), "quarry-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            BundleBuild.Run(new BundleBuild.Options(gameDir, staging, platform, hashNames, configFile));
            var data = new OutputFolder(dataDir);
            var scripts = Copy(Path.Combine(staging, ContentLayout.ScriptsPackaged), data, "D/Script", lowerCase: true);
            var bundles = Copy(Path.Combine(staging, BundleBuild.BundleFolder), data, "D/Bundle", lowerCase: false);
            var removed = data.Prune("D/Script", scripts.Values.ToHashSet()) + data.Prune("D/Bundle", bundles.Values.ToHashSet());
            data.Write("D/Check_Script.txt", System.Text.Encoding.UTF8.GetBytes(FileList(scripts).ToString()));
            data.Write("D/Check_Bundle.txt", System.Text.Encoding.UTF8.GetBytes(FileList(bundles).ToString()));
            StoreVersion(data.Root, versionCode);
            return new Result(versionCode, scripts.Count, bundles.Count, removed);
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    // Installed name -> full path written.
    private static SortedDictionary<string, string> Copy(string from, OutputFolder data, string side, bool lowerCase)
    {
        var written = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var relative in SourceFolder.Files(from))
        {
            var name = lowerCase ? relative.ToLowerInvariant() : relative;
            if (written.ContainsKey(name))
                throw new PipelineException($"two files install as {side}/{name}: names must differ in more than letter case");
            written[name] = data.Write(side + "/" + name, File.ReadAllBytes(Path.Combine(from, relative)));
        }
        return written;
    }

    private static UpdateManager.UpdateFileList FileList(SortedDictionary<string, string> files)
    {
        var list = new UpdateManager.UpdateFileList();
        foreach (var (name, path) in files)
        {
            var bytes = File.ReadAllBytes(path);
            list.Add(name, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length, false);
        }
        return list;
    }

    // The engine's own settings store, pointed at the device's data directory, keeps the file format in one place.
    private static void StoreVersion(string dataDir, string versionCode)
    {
        using var host = new GameHost(new HostOptions { DataDirectory = dataDir, PackagedDataDirectory = dataDir, Platform = RuntimePlatform.Android },
            new HeadlessBackend());
        StoredSettings.SetString(UpdateManager.ResCodeKey, versionCode);
        StoredSettings.SetString(UpdateManager.ScriptCodeKey, versionCode);
        StoredSettings.Save();
    }
}
