/*
 * Measures a 256 MB download and an MD5 of the same file, each against a command-line tool doing
 * equal work. Setup fills the file with seeded random bytes inside the loopback server's folder
 * and takes the reference hash from md5sum. The download benchmarks write to separate targets
 * under the host's data directory, while the hash benchmarks read the served file directly.
 * Cleanup compares the targets with the reference hash before it disposes the host and the server.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Quarry.Engine.Testing;
using Quarry.Framework;
using Quarry.Tests.Shared;

namespace Quarry.Benchmarks;

/// <summary>
/// A 256 MB download from the loopback server through <see cref="KFileUtil.DownloadFile(string, string, Action{long, long}?, Action{string?}?)"/>,
/// with the host stepped as fast as it goes (no frame pacing), against curl writing the same file; and the
/// MD5 of that file through <see cref="KFileUtil.GetFileHash"/> against md5sum.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DownloadBenchmarks
{
    /// <summary>
    /// 268,435,456 bytes. DownloadFile compares the last reported byte count with it, so the file
    /// Setup writes must have exactly this length.
    /// </summary>
    private const long FileLength = 256L << 20;

    private LoopbackHttpServer server = null!;
    private TestHost host = null!;
    private string url = "";
    private string source = "";
    private string curlTarget = "";
    private string ownTarget = "";
    private string expectedHash = "";

    [GlobalSetup]
    public void Setup()
    {
        server = new LoopbackHttpServer();
        source = Path.Combine(server.FilesRoot, "big.bin");
        var random = new Random(1234);
        // One mebibyte divides FileLength evenly, so 256 whole blocks end exactly on it; a size
        // that did not would overshoot.
        var block = new byte[1 << 20];
        using (var file = File.Create(source))
        {
            for (long written = 0; written < FileLength; written += block.Length)
            {
                random.NextBytes(block);
                file.Write(block);
            }
        }

        url = server.Url("/file/big.bin");
        host = new TestHost();
        curlTarget = Path.Combine(host.DataDirectory, "curl.bin");
        ownTarget = Path.Combine(host.DataDirectory, "own.bin");
        // md5sum prints the hash, then spaces and the file name; the part before the first space
        // is the hash.
        expectedHash = Run("md5sum", source).Split(' ')[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both copies must be the served file, or the figures compare different work.
        foreach (var target in new[] { curlTarget, ownTarget })
        {
            // A target is missing when its benchmark was filtered out of the run, and is then
            // skipped.
            if (File.Exists(target) && KFileUtil.GetFileHash(target) != expectedHash)
                throw new InvalidOperationException(target + " differs from the served file");
        }

        host.Dispose();
        server.Dispose();
    }

    [Benchmark(Baseline = true, Description = "curl -o")]
    [BenchmarkCategory("download")]
    public void Curl() => Run("curl", "-s", "-f", "-o", curlTarget, url);

    [Benchmark(Description = "KFileUtil.DownloadFile")]
    [BenchmarkCategory("download")]
    public void DownloadFile()
    {
        // The callbacks hand their results out through these locals. The loop below steps the host
        // until the completion callback sets done, and a null error then means success.
        string? error = null;
        var done = false;
        long received = 0;
        KFileUtil.DownloadFile(url, ownTarget, (got, _) => received = got, result =>
        {
            error = result;
            done = true;
        });
        while (!done)
            host.Step();
        if (error != null || received != FileLength)
            throw new InvalidOperationException("Download failed after " + received + " bytes: " + error);
    }

    [Benchmark(Baseline = true, Description = "md5sum")]
    [BenchmarkCategory("hash")]
    public string Md5sum() => Run("md5sum", source);

    [Benchmark(Description = "KFileUtil.GetFileHash")]
    [BenchmarkCategory("hash")]
    public string GetFileHash()
    {
        var hash = KFileUtil.GetFileHash(source);
        return hash == expectedHash ? hash : throw new InvalidOperationException("Wrong hash " + hash);
    }

    private static string Run(string tool, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Reading to the end comes before waiting: a tool that filled the pipe would block on its
        // output and never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(tool + " exited with " + process.ExitCode);
        return output;
    }
}
