using System.Globalization;
using SharpCompress.Archives.SevenZip;
using SharpCompress.Common;
using SharpCompress.Writers.SevenZip;

namespace Quarry.Pipeline;

/// <summary>
/// The packaged packs that first-run unpacking finds in the packaged data directory: "ScriptPack_{P}.7z"
/// with the installed script side, "BundlePack_{P}_{n}.7z" (n from 1 without gaps) with the bundle side,
/// and the installed file lists "Check_Script_{P}.txt" and "Check_Bundle_{P}.txt". Pack 1 holds the
/// manifest bundle, the asset list and every bundle under <see cref="OwnPackSize"/>; each bundle of that
/// size or more gets a pack of its own, in name order, so no single pack has to be read whole into memory
/// with every large bundle in it. Archives are 7z with LZMA2, entries in name order with no timestamps, so
/// unchanged content gives the same bytes and is not rewritten. The library's LZMA2 encoder stores a 2 MiB
/// chunk as it is when it would not compress into 64 KiB, so large bundles are packed near their own size
/// (and unpack at copy speed).
/// </summary>
public static class ContentPacks
{
    public const string ScriptPackFormat = "ScriptPack_{0}.7z";
    public const string BundlePackFormat = "BundlePack_{0}_{1}.7z";
    public const string ScriptListFormat = "Check_Script_{0}.txt";
    public const string BundleListFormat = "Check_Bundle_{0}.txt";

    /// <summary>A bundle of at least this many bytes gets a pack of its own.</summary>
    public const int OwnPackSize = 1 << 20;

    /// <summary>What one run wrote: the pack names in probe order (script pack first), and the file counts.</summary>
    public sealed record Result(IReadOnlyList<string> Packs, int Scripts, int BundleFiles, int Written, int Unchanged, int Removed);

    /// <exception cref="PipelineException">The content does not build, or a platform or name is unusable.</exception>
    public static Result Run(string gameDir, string outputDir, string platform = "Android", bool? hashNames = null)
    {
        var name = BundleBuild.Platforms.FirstOrDefault(p => p.Equals(platform, StringComparison.OrdinalIgnoreCase))
            ?? throw new PipelineException($"platform '{platform}' is not one of {string.Join(", ", BundleBuild.Platforms)}");
        var content = InstalledContent.Build(gameDir, name, hashNames);
        var output = new OutputFolder(outputDir);
        var packs = new List<string> { Name(ScriptPackFormat, name) };
        var kept = WritePack(output, packs[0], content.Scripts) ? 0 : 1;
        foreach (var group in BundleGroups(content.Bundles, name))
        {
            packs.Add(Name(BundlePackFormat, name, packs.Count));
            kept += WritePack(output, packs[^1], group) ? 0 : 1;
        }
        FileListWriter.Write(output, Name(ScriptListFormat, name), FileListWriter.Create(content.Scripts));
        FileListWriter.Write(output, Name(BundleListFormat, name), FileListWriter.Create(content.Bundles));
        var removed = RemoveStalePacks(output, name, packs.Count - 1);
        return new Result(packs, content.Scripts.Count, content.Bundles.Count, output.Written, output.Unchanged + kept, removed);
    }

    // Compressing is most of a run's time, so a pack that already holds exactly these files is kept as it is;
    // false when it was kept.
    private static bool WritePack(OutputFolder output, string name, IReadOnlyList<InstalledContent.InstalledFile> files)
    {
        if (Holds(output.PathOf(name), files))
            return false;
        output.Write(name, Archive(files));
        return true;
    }

    /// <summary>Whether the archive at <paramref name="path"/> holds exactly <paramref name="files"/>, in that order; false for anything unreadable.</summary>
    public static bool Holds(string path, IReadOnlyList<InstalledContent.InstalledFile> files)
    {
        if (!File.Exists(path))
            return false;
        try
        {
            using var archive = SevenZipArchive.OpenArchive(path);
            var entries = archive.Entries.Where(e => !e.IsDirectory).ToList();
            if (entries.Count != files.Count)
                return false;
            for (var i = 0; i < files.Count; i++)
            {
                if (entries[i].Key != files[i].Name || entries[i].Size != files[i].Bytes.Length)
                    return false;
            }
            using var reader = archive.ExtractAllEntries();
            var index = 0;
            var buffer = new byte[81920];
            while (reader.MoveToNextEntry())
            {
                if (reader.Entry.IsDirectory)
                    continue;
                var expected = files[index++].Bytes;
                using var stream = reader.OpenEntryStream();
                var at = 0;
                int read;
                while ((read = stream.Read(buffer)) > 0)
                {
                    if (at + read > expected.Length || !buffer.AsSpan(0, read).SequenceEqual(expected.AsSpan(at, read)))
                        return false;
                    at += read;
                }
                if (at != expected.Length)
                    return false;
            }
            return index == files.Count;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged or foreign file is simply replaced.
            return false;
        }
    }

    /// <summary>
    /// The bundle side split into packs: first the manifest bundle, the asset list and every bundle under
    /// <see cref="OwnPackSize"/>, then one group per larger bundle, in name order.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<InstalledContent.InstalledFile>> BundleGroups(IReadOnlyList<InstalledContent.InstalledFile> bundles, string platform)
    {
        bool first(InstalledContent.InstalledFile f) => f.Name == platform || f.Name == BundleBuild.AssetListName || f.Bytes.Length < OwnPackSize;
        var groups = new List<IReadOnlyList<InstalledContent.InstalledFile>> { bundles.Where(first).ToList() };
        groups.AddRange(bundles.Where(f => !first(f)).OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => (IReadOnlyList<InstalledContent.InstalledFile>)[f]));
        return groups;
    }

    /// <summary>A 7z archive (LZMA2) of <paramref name="files"/> under their names, in the order given.</summary>
    public static byte[] Archive(IEnumerable<InstalledContent.InstalledFile> files)
    {
        using var buffer = new MemoryStream();
        using (var writer = new SevenZipWriter(buffer, new SevenZipWriterOptions(CompressionType.LZMA2) { LeaveStreamOpen = true }))
        {
            foreach (var file in files)
            {
                using var data = new MemoryStream(file.Bytes, writable: false);
                // No time: the same content makes the same archive.
                writer.Write(file.Name, data, null);
            }
        }
        return buffer.ToArray();
    }

    // A numbered pack past the last one written would still be found by the probe, which stops only at a gap.
    private static int RemoveStalePacks(OutputFolder output, string platform, int bundlePacks)
    {
        if (!Directory.Exists(output.Root))
            return 0;
        var prefix = Name(BundlePackFormat, platform, "")[..^".7z".Length];
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(output.Root, prefix + "*.7z"))
        {
            var number = Path.GetFileName(file)[prefix.Length..^".7z".Length];
            // Only the names the probe asks for: "1", "2", … with no sign or leading zero.
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n.ToString(CultureInfo.InvariantCulture) != number
                || n <= bundlePacks)
                continue;
            File.Delete(file);
            removed++;
        }
        return removed;
    }

    private static string Name(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
