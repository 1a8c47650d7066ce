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

        var content = InstalledContent.Build(gameDir, platform, hashNames, configFile);
        var data = new OutputFolder(dataDir);
        var scripts = Write(content.Scripts, data, ScriptSide);
        var bundles = Write(content.Bundles, data, BundleSide);
        var removed = data.Prune(ScriptSide, scripts) + data.Prune(BundleSide, bundles);
        FileListWriter.Write(data, "D/Check_Script.txt", FileListWriter.Create(content.Scripts));
        FileListWriter.Write(data, "D/Check_Bundle.txt", FileListWriter.Create(content.Bundles));
        StoreVersion(data.Root, versionCode);
        return new Result(versionCode, scripts.Count, bundles.Count, removed);
    }

    private const string ScriptSide = "D/Script";
    private const string BundleSide = "D/Bundle";

    // The full paths written or kept.
    private static HashSet<string> Write(IReadOnlyList<InstalledContent.InstalledFile> files, OutputFolder data, string side)
    {
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
            written.Add(data.Write(side + "/" + file.Name, file.Bytes));
        return written;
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
