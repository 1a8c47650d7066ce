using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>
/// The extraction of first-run unpacking (<see cref="SevenZipDecompressor.Extract"/>, as its worker runs it:
/// names checked first, entries streamed into temporary names, sizes and CRCs checked, renamed) over the packs
/// the client build ships, against <c>7z x</c> of the same packs into a directory of its own. "all packs" is the
/// script pack and both bundle packs, one after the other; the large bundle pack alone is mostly the decoder's
/// and the disk's work.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UnpackBenchmarks
{
    private static readonly string[] AllPacks = ["ScriptPack_Android.7z", "BundlePack_Android_1.7z", "BundlePack_Android_2.7z"];
    private const string LargePack = "BundlePack_Android_2.7z";

    // One unpacking takes some 10 to 40 ms: each iteration repeats it, so that an iteration lasts well over 100 ms.
    private const int Repeats = 16;

    private string game = "";
    private string work = "";

    [GlobalSetup]
    public void Setup()
    {
        game = FindShippedGame();
        work = Path.Combine(Path.GetTempPath(), "quarry-unpack-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        Run("7z", "i");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both must have written the same tree, or the figures compare different work.
        foreach (var pack in AllPacks)
        {
            var ours = Hashes(Path.Combine(work, "ours", pack));
            var theirs = Hashes(Path.Combine(work, "7z", pack));
            if (ours.Count > 0 && theirs.Count > 0 && !ours.SequenceEqual(theirs))
                throw new InvalidOperationException(pack + " unpacked differently by the two");
        }

        Directory.Delete(work, true);
    }

    [Benchmark(Baseline = true, Description = "7z x", OperationsPerInvoke = Repeats)]
    [BenchmarkCategory("all packs")]
    public void SevenZipAll()
    {
        for (var i = 0; i < Repeats; i++)
        {
            foreach (var pack in AllPacks)
                SevenZip(pack);
        }
    }

    [Benchmark(Description = "SevenZipDecompressor.Extract", OperationsPerInvoke = Repeats)]
    [BenchmarkCategory("all packs")]
    public int ExtractAll()
    {
        var files = 0;
        for (var i = 0; i < Repeats; i++)
        {
            foreach (var pack in AllPacks)
                files += Extract(pack);
        }

        return files;
    }

    [Benchmark(Baseline = true, Description = "7z x", OperationsPerInvoke = Repeats)]
    [BenchmarkCategory(LargePack)]
    public void SevenZipLarge()
    {
        for (var i = 0; i < Repeats; i++)
            SevenZip(LargePack);
    }

    [Benchmark(Description = "SevenZipDecompressor.Extract", OperationsPerInvoke = Repeats)]
    [BenchmarkCategory(LargePack)]
    public int ExtractLarge()
    {
        var files = 0;
        for (var i = 0; i < Repeats; i++)
            files += Extract(LargePack);
        return files;
    }

    private void SevenZip(string pack) => Run("7z", "x", "-y", "-bd", "-o" + Path.Combine(work, "7z", pack), Path.Combine(game, pack));

    private int Extract(string pack) => SevenZipDecompressor.Extract(Path.Combine(game, pack), Path.Combine(work, "ours", pack));

    private static SortedDictionary<string, string> Hashes(string root)
    {
        var hashes = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
            return hashes;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            hashes[Path.GetRelativePath(root, file)] = KFileUtil.GetFileHash(file) ?? "";
        return hashes;
    }

    /// <summary>The packaged data directory of the built client (Release), above the benchmark's own folder.</summary>
    private static string FindShippedGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Quarry.slnx")))
                continue;
            var game = Path.Combine(dir.FullName, "src", "Quarry.Client", "bin", "Release", "net10.0", "game");
            if (AllPacks.All(p => File.Exists(Path.Combine(game, p))))
                return game;
            throw new FileNotFoundException("The client's packs are not built: run 'dotnet build src/Quarry.Client -c Release' first (looked in " + game + ").");
        }

        throw new DirectoryNotFoundException("The repository (Quarry.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static void Run(string tool, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, UseShellExecute = false })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(tool + " exited with " + process.ExitCode);
    }
}
