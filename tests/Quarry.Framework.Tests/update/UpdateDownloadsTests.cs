/*
 * Runs the update's downloads against a local storage server and checks what each attempt reports.
 * A test seeds files, builds a downloader through Start, and begins attempts that write under the
 * staging directory. While waiting for completion callbacks it keeps stepping the host. The second
 * test stalls a download and disposes the downloader in the middle of it.
 */
using System.Security.Cryptography;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.DevServer;

namespace Quarry.Framework.Tests.update;

/// <summary>The hot update's downloads ahead of its checks against a real storage server: what each attempt reports, and how a stop ends them.</summary>
public sealed class UpdateDownloadsTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly StorageHarness storage = new();
    /// <summary>
    /// The read timeout is static and one test raises it, so the value found at construction is put
    /// back in Dispose.
    /// </summary>
    private readonly int savedTimeout = KFileUtil.DownloadReadTimeout;

    public void Dispose()
    {
        KFileUtil.DownloadReadTimeout = savedTimeout;
        storage.Dispose();
        host.Dispose();
    }

    private string Staging => Path.Combine(host.DataDirectory, "staging");

    /// <summary>
    /// Each name becomes a server address, a server path and a staging file. The authorization
    /// header is computed per path from the harness's key pair.
    /// </summary>
    private UpdateDownloads Start(int workers, int ahead, params string[] names) => new(
        [.. names.Select(n => new UpdateDownloads.Target(storage.Server.BaseUrl + "/files/" + n, "/files/" + n, Path.Combine(Staging, n)))],
        path => new Dictionary<string, string> { ["authorization"] = KUtil.GetAuditingServerDataAuth(storage.Server.Host, path, StorageHarness.KeyId, StorageHarness.SecretKey, "get") },
        workers,
        ahead);

    [Fact]
    public void Each_attempt_reports_the_md5_of_the_bytes_it_staged_or_why_it_failed_and_a_repeat_fetches_again()
    {
        var bytes = new Dictionary<string, byte[]>();
        foreach (var name in new[] { "a", "sub/b", "c" })
        {
            bytes[name] = RandomNumberGenerator.GetBytes(300_000);
            storage.Seed("/files/" + name, bytes[name]);
        }

        // "gone" is never seeded, so its attempt must fail; "c" comes after it to show that one
        // failure does not end the later downloads.
        using var downloads = Start(workers: 2, ahead: 1, "a", "sub/b", "gone", "c");
        var attempts = Enumerable.Range(0, 4).Select(downloads.First).ToList();
        var ended = new List<int>();
        foreach (var attempt in attempts)
            downloads.WhenDone(attempt, () => ended.Add(attempt.Index));
        Wait.Until(() => ended.Count == 4, "every first attempt", TimeSpan.FromSeconds(30), poll: () => host.Step());

        foreach (var (attempt, name) in attempts.Zip(["a", "sub/b", "gone", "c"]))
        {
            if (name == "gone")
            {
                Assert.NotNull(attempt.Error);
                Assert.Null(attempt.Hash);
                continue;
            }

            Assert.Null(attempt.Error);
            Assert.Equal(TestVersion.Md5(bytes[name]), attempt.Hash);
            Assert.Equal(bytes[name], File.ReadAllBytes(Path.Combine(Staging, name)));
            Assert.Equal(bytes[name].Length, attempt.Received);
        }

        // The server's copy changes; a repeated attempt fetches and hashes it afresh.
        bytes["a"] = RandomNumberGenerator.GetBytes(1000);
        storage.Seed("/files/a", bytes["a"]);
        // Index 0 is the place of "a" in the list given to Start.
        var again = downloads.Again(0);
        var repeated = false;
        downloads.WhenDone(again, () => repeated = true);
        Wait.Until(() => repeated, "the repeated attempt", TimeSpan.FromSeconds(30), poll: () => host.Step());
        Assert.Equal(TestVersion.Md5(bytes["a"]), again.Hash);
        // One request belongs to the first attempt and one to the repeat. The space after the path
        // keeps longer paths that begin the same way out of the count.
        Assert.Equal(2, storage.LogLines.Count(l => l.StartsWith("GET /files/a ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_stop_ends_a_stalled_download_at_once_leaves_no_temporary_file_and_calls_nothing_back()
    {
        // Far longer than the test: only the stop can end the read.
        KFileUtil.DownloadReadTimeout = 120_000;
        storage.Seed("/files/slow", RandomNumberGenerator.GetBytes(200_000));
        storage.Server.Faults.Add("/files/slow=stall");
        var downloads = Start(workers: 1, ahead: 4, "slow");
        var attempt = downloads.First(0);
        var calledBack = false;
        downloads.WhenDone(attempt, () => calledBack = true);
        // Waiting for received bytes makes sure that the stop meets a read in progress and not a
        // download still waiting to begin.
        Wait.Until(() => attempt.Received > 0, "the stalled download's first bytes", TimeSpan.FromSeconds(30));

        downloads.Dispose();
        // A callback queued in spite of the stop would get its chance to run in these steps;
        // without them the next check would prove little.
        host.Step(3);
        Assert.False(calledBack);
        Assert.DoesNotContain(host.Logs.Texts(), t => t.Contains("did not stop", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(Staging, "*", SearchOption.AllDirectories));
    }
}
