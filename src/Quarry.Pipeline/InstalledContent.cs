namespace Quarry.Pipeline;

/// <summary>
/// Built content as an installed phone holds it: the script side (enciphered scripts and descriptor sets,
/// names lower-cased, as the pack script mode looks them up) and the bundle side (bundles, the manifest
/// bundle and "assetlist"), each file by its name relative to its side's directory, in ordinal name order.
/// Device installs and the packaged packs both take their files from here, so the two cannot drift apart.
/// </summary>
public sealed class InstalledContent
{
    /// <summary>One installed file: its '/'-separated name under its side's directory and its bytes.</summary>
    public sealed record InstalledFile(string Name, byte[] Bytes);

    private InstalledContent(IReadOnlyList<InstalledFile> scripts, IReadOnlyList<InstalledFile> bundles)
    {
        Scripts = scripts;
        Bundles = bundles;
    }

    /// <summary>The files of "D/Script/".</summary>
    public IReadOnlyList<InstalledFile> Scripts { get; }

    /// <summary>The files of "D/Bundle/".</summary>
    public IReadOnlyList<InstalledFile> Bundles { get; }

    /// <summary>Builds the game into a temporary folder (removed afterwards) and takes the installed sides from it.</summary>
    /// <exception cref="PipelineException">The content does not build, or two script names differ only in letter case.</exception>
    public static InstalledContent Build(string gameDir, string platform = "Android", bool? hashNames = null, string? configFile = null)
    {
        var staging = Path.Combine(Path.GetTempPath(), "quarry-installed-" + Guid.NewGuid().ToString("N"));
        try
        {
            BundleBuild.Run(new BundleBuild.Options(gameDir, staging, platform, hashNames, configFile));
            return FromBuild(staging);
        }
        finally
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>The installed sides of the output of a <see cref="BundleBuild"/> run.</summary>
    public static InstalledContent FromBuild(string builtDir) => new(
        Read(Path.Combine(builtDir, ContentLayout.ScriptsPackaged), "D/Script", lowerCase: true),
        Read(Path.Combine(builtDir, BundleBuild.BundleFolder), "D/Bundle", lowerCase: false));

    private static List<InstalledFile> Read(string from, string side, bool lowerCase)
    {
        var files = new SortedDictionary<string, InstalledFile>(StringComparer.Ordinal);
        foreach (var relative in SourceFolder.Files(from))
        {
            var name = lowerCase ? relative.ToLowerInvariant() : relative;
            if (files.ContainsKey(name))
                throw new PipelineException($"two files install as {side}/{name}: names must differ in more than letter case");
            files[name] = new InstalledFile(name, ContentEncipher.Read(Path.Combine(from, relative), side + "/" + name));
        }
        return [.. files.Values];
    }
}
