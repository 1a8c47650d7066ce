/*
 * Checks the 7z extractor against real archives written to a temporary folder that lives as long
 * as one test. Pack or the 7z program makes the archive, some tests then damage it, and the
 * extractor unpacks it towards Target. Successful runs compare names and bytes, while refused
 * archives must raise InvalidDataException and leave no file under "out".
 */
using System.Diagnostics;
using SharpCompress.Common;
using SharpCompress.Writers.SevenZip;

namespace Quarry.Framework.Tests.update;

public sealed class SevenZipDecompressorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case its own
    /// folder and fixed archive names such as "a.7z" cannot collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-7z-" + Guid.NewGuid().ToString("N"));

    public SevenZipDecompressorTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Ends in a slash so that tests can append an entry name directly. The constructor does not
    /// create "out", so any file found there came from the extractor.
    /// </summary>
    private string Target => Path.Combine(dir, "out", "Script") + "/";

    /// <summary>A 7z archive (LZMA2) of the entries, in order, written to a file of the test folder.</summary>
    internal static string Pack(string path, params (string Name, byte[] Bytes)[] entries)
    {
        // Both usings must end before the path is returned: disposing the writer completes the
        // archive, and the file must be closed before it is read.
        using (var file = File.Create(path))
        using (var writer = new SevenZipWriter(file, new SevenZipWriterOptions(CompressionType.LZMA2)))
        {
            foreach (var (name, bytes) in entries)
                writer.Write(name, new MemoryStream(bytes), null);
        }

        return path;
    }

    /// <summary>
    /// The same seed gives the same bytes, so expected contents can be made again.
    /// </summary>
    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Relative paths with forward slashes in ordinal order, so the result does not depend on
    /// platform or directory order. A missing root gives an empty list, which lets "nothing was
    /// written" hold whether or not the folder was made.
    /// </summary>
    private string[] FilesUnder(string root) =>
        Directory.Exists(root) ? [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal)] : [];

    [Fact]
    public void Entries_come_out_whole_under_their_paths_and_the_counter_follows()
    {
        var big = Noise(300_000, 1);
        var archive = Pack(Path.Combine(dir, "a.7z"), ("main.lua", "print(1)"u8.ToArray()), ("proto/game.pb", big), ("empty.txt", []), ("deep/er/x.lua", "x"u8.ToArray()));
        // A one-element array that the extractor updates in place; it ends at the number of files,
        // the empty one included.
        var counter = new int[1];

        Assert.Equal(4, SevenZipDecompressor.GetFileCount(archive));
        Assert.Equal(4, SevenZipDecompressor.Extract(archive, Target, counter));

        Assert.Equal(4, counter[0]);
        Assert.Equal(["deep/er/x.lua", "empty.txt", "main.lua", "proto/game.pb"], FilesUnder(Target));
        Assert.Equal(big, File.ReadAllBytes(Target + "proto/game.pb"));
        Assert.Empty(File.ReadAllBytes(Target + "empty.txt"));
        Assert.Equal("print(1)", File.ReadAllText(Target + "main.lua"));
    }

    /// <summary>
    /// Needs a "7z" program on the search path, as the archive must come from another writer than
    /// Pack.
    /// </summary>
    [Fact]
    public void A_solid_archive_made_by_7z_extracts_to_the_same_bytes()
    {
        var source = Path.Combine(dir, "src");
        // Twelve files of different sizes, from 25000 to 35967 bytes: noise that does not compress
        // followed by 5000 zeros that do. A wrong offset inside the solid block would therefore
        // show up as different bytes.
        var files = Enumerable.Range(0, 12).Select(i => ($"f{i:00}/data.bin", Noise(20_000 + i * 997, i) .Concat(new byte[5000]).ToArray())).ToList();
        foreach (var (name, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(source, name))!);
            File.WriteAllBytes(Path.Combine(source, name), bytes);
        }

        var archive = Path.Combine(dir, "solid.7z");
        // Packing "." from within the source folder keeps the entry names relative, like
        // "f00/data.bin".
        var info = new ProcessStartInfo("7z", ["a", "-t7z", "-ms=on", "-mx=5", archive, "."]) { WorkingDirectory = source, RedirectStandardOutput = true };
        using (var seven = Process.Start(info)!)
        {
            // The output is drained before waiting, because 7z would block on a full pipe and
            // never exit.
            seven.StandardOutput.ReadToEnd();
            Assert.True(seven.WaitForExit(60_000));
            Assert.Equal(0, seven.ExitCode);
        }

        // Counts files only, not the twelve folders that hold them.
        Assert.Equal(12, SevenZipDecompressor.Extract(archive, Target));
        foreach (var (name, bytes) in files)
            Assert.Equal(bytes, File.ReadAllBytes(Target + name));
    }

    [Fact]
    public void An_archive_without_files_is_done_at_once()
    {
        var archive = Pack(Path.Combine(dir, "empty.7z"));
        Assert.Equal(0, SevenZipDecompressor.GetFileCount(archive));
        Assert.Equal(0, SevenZipDecompressor.Extract(archive, Target));
    }

    /// <summary>
    /// The names cover climbing out at once, climbing out after a step down, an empty segment, a
    /// "." segment, a bare ".." and a trailing slash.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/../../escape.txt")]
    [InlineData("a//escape.txt")]
    [InlineData("./escape.txt")]
    [InlineData("..")]
    [InlineData("dir/")]
    public void A_refused_entry_name_refuses_the_archive_before_anything_is_written(string name)
    {
        // The good entry comes first: a check made entry by entry while writing would already have written it.
        var archive = Pack(Path.Combine(dir, "bad.7z"), ("good.lua", "ok"u8.ToArray()), (name, "bad"u8.ToArray()));

        var e = Assert.Throws<InvalidDataException>(() => SevenZipDecompressor.Extract(archive, Target));

        Assert.Contains("bad.7z", e.Message);
        // The message must quote the name as it stands in the archive, not a normalised form.
        Assert.Contains("'" + name + "'", e.Message);
        Assert.Empty(FilesUnder(Path.Combine(dir, "out")));
        // From "out/Script" both climbing names would land in "out", which the line above covers;
        // this looks one level higher.
        Assert.False(File.Exists(Path.Combine(dir, "escape.txt")));
    }

    [Fact]
    public void Data_that_fails_its_CRC_never_reaches_its_name()
    {
        // Noise does not compress, so the LZMA2 chunk holds it as it is and a flipped byte decodes cleanly.
        var bytes = File.ReadAllBytes(Pack(Path.Combine(dir, "c.7z"), ("bundle", Noise(100_000, 3))));
        // Offset 5000 lies well inside the packed noise, past the 32-byte signature header, so the
        // archive's structure stays readable and only the content is wrong.
        bytes[5000] ^= 0x5A;
        var archive = Path.Combine(dir, "c.7z");
        File.WriteAllBytes(archive, bytes);

        var e = Assert.Throws<InvalidDataException>(() => SevenZipDecompressor.Extract(archive, Target));

        Assert.Contains("'bundle' fails its CRC", e.Message);
        // Looks at the whole "out" folder, so a partial file left under a temporary name would
        // fail too.
        Assert.Empty(FilesUnder(Path.Combine(dir, "out")));
    }

    /// <summary>
    /// A 7z file keeps its directory at the end, so all three cuts lose it: 100 leaves almost no
    /// data, 50000 about half, and 100020 nearly everything.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(50_000)]
    [InlineData(100_020)]
    public void A_truncated_or_foreign_file_is_not_an_archive(int keep)
    {
        var bytes = File.ReadAllBytes(Pack(Path.Combine(dir, "t.7z"), ("bundle", Noise(100_000, 4))));
        var archive = Path.Combine(dir, "t.7z");
        // The Min guarantees that at least one byte is missing even if the archive were shorter
        // than the requested length.
        File.WriteAllBytes(archive, bytes[..Math.Min(keep, bytes.Length - 1)]);

        var count = Assert.Throws<InvalidDataException>(() => SevenZipDecompressor.GetFileCount(archive));
        Assert.Contains("t.7z is not a readable 7z archive", count.Message);
        Assert.Throws<InvalidDataException>(() => SevenZipDecompressor.Extract(archive, Target));
        Assert.Empty(FilesUnder(Path.Combine(dir, "out")));
    }
}
