/*
 * Runs KFileUtil.DownloadFile against a loopback HTTP server and judges it by what the callbacks
 * reported, what the target file holds and which files remain beside it. Each test takes a path
 * from Target and hands it to Download, which steps the TestHost until OnFinished has fired and
 * returns an Outcome. KFileUtil.CacheSize and KFileUtil.DownloadReadTimeout are static, so a test
 * that changes one puts the old value back in a finally block.
 */
using System.Text.Json;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Tests.Shared;

using Quarry.Framework.Tests.net;

namespace Quarry.Framework.Tests.files;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so none of them sends
/// requests while a test here compares server.RequestCount.
/// </summary>
[Collection(LoopbackCollection.Name)]
public sealed class KFileUtilDownloadTests(LoopbackHttpServer server) : IDisposable
{
    private const string OldContent = "the previous version";

    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Calls counts OnFinished, and Error is null on success. OnMain turns false for good once a
    /// callback runs off the main thread.
    /// </summary>
    private sealed record Outcome(int Calls, string? Error, List<(long Received, long Total)> Progress, bool OnMain);

    private Outcome Download(string url, string dest, Dictionary<string, string>? headers = null)
    {
        var progress = new List<(long, long)>();
        var calls = 0;
        string? error = null;
        var onMain = true;
        void OnProgress(long received, long total)
        {
            onMain &= MainThread.IsMainThread;
            progress.Add((received, total));
        }

        void OnFinished(string? result)
        {
            onMain &= MainThread.IsMainThread;
            calls++;
            error = result;
        }

        if (headers == null)
            KFileUtil.DownloadFile(url, dest, OnProgress, OnFinished);
        else
            KFileUtil.DownloadFile(url, headers, dest, OnProgress, OnFinished);
        // Nothing may finish inside the DownloadFile call itself, even for an address that cannot
        // be parsed: callers may rely on OnFinished coming later.
        Assert.Equal(0, calls);
        host.Until(() => calls > 0, "the download's OnFinished");
        // The extra frames give a second OnFinished time to show up. Without them Calls would be
        // read too early to catch it.
        host.Step(3);
        return new Outcome(calls, error, progress, onMain);
    }

    /// <summary>
    /// Makes the directory but not the file, unless an old version is asked for. The known old
    /// content lets a test tell a replaced target from an untouched one.
    /// </summary>
    private string Target(bool withOldFile)
    {
        var dir = Path.Combine(host.DataDirectory, "dl");
        Directory.CreateDirectory(dir);
        var dest = Path.Combine(dir, "target.bin");
        if (withOldFile)
            File.WriteAllText(dest, OldContent);
        return dest;
    }

    /// <summary>Only the target may be left in its directory: no temporary part file survives.</summary>
    private static void AssertOnlyTarget(string dest, bool targetExists)
    {
        // The whole list of names is compared, so a leftover file under another name fails the
        // check too.
        var names = Directory.GetFiles(Path.GetDirectoryName(dest)!).Select(Path.GetFileName).ToArray();
        Assert.Equal(targetExists ? ["target.bin"] : Array.Empty<string>(), names);
    }

    [Theory]
    [InlineData("/bytes/300000", 300000, false)]
    [InlineData("/bytes/300000?chunked=1", 300000, true)]
    [InlineData("/bytes/1?chunked=1", 1, true)]
    [InlineData("/bytes/0", 0, false)]
    public void Successful_downloads_write_the_whole_body_and_report_progress_callers_can_divide(string path, long length, bool unknownLength)
    {
        var saved = KFileUtil.CacheSize;
        // A small buffer forces many reads: 300000 bytes at no more than 4096 each need at least
        // 74 reports.
        KFileUtil.CacheSize = 4096;
        try
        {
            var dest = Target(withOldFile: true);
            var outcome = Download(server.Url(path), dest);

            Assert.Equal((1, (string?)null, true), (outcome.Calls, outcome.Error, outcome.OnMain));
            Assert.Equal(LoopbackHttpServer.Pattern(length), File.ReadAllBytes(dest));
            AssertOnlyTarget(dest, true);
            if (length == 0)
            {
                // An empty body gives no report at all, and returning here keeps Progress[^1] from
                // being read on an empty list.
                Assert.Empty(outcome.Progress);
                return;
            }

            // Several reads through the small buffer, each no larger than it, counting up to the end.
            Assert.True(length < 4096 || outcome.Progress.Count > 1, "expected one report per buffer read");
            Assert.Equal(length, outcome.Progress[^1].Received);
            long previous = 0;
            foreach (var (received, total) in outcome.Progress)
            {
                // The lower bound of 1 means each report must bring new bytes; the upper bound is
                // the buffer size set above.
                Assert.InRange(received - previous, 1, 4096);
                // A chunked reply announces no length, so the total is then the count received so
                // far. Received divided by total is 1 in that case, and never a division by zero.
                Assert.Equal(unknownLength ? received : length, total);
                Assert.True(total > 0);
                previous = received;
            }
        }
        finally
        {
            KFileUtil.CacheSize = saved;
        }
    }

    [Theory]
    [InlineData("/short/300000", "ended after")]
    [InlineData("/cut/5000000000/100000", "of 5000000000 bytes")]
    [InlineData("/status/404", "404")]
    [InlineData("/status/500", "500")]
    [InlineData("/loop", "302")]
    [InlineData("/stall", "timed out")]
    [InlineData("/trickle?every=2000&count=3", "timed out")]
    [InlineData("http://no-such-host.invalid/f", "")]
    [InlineData("http://127.0.0.1:1/f", "")]
    [InlineData("not a url", "")]
    public void Failed_downloads_report_through_OnFinished_only_and_keep_the_old_file(string path, string errorPart)
    {
        var saved = KFileUtil.DownloadReadTimeout;
        // Shortens the wait for the two rows that must time out; the trickle row asks for
        // every=2000, well above this limit.
        KFileUtil.DownloadReadTimeout = 500;
        try
        {
            var dest = Target(withOldFile: true);
            // Rows that begin with a slash are paths on the loopback server. The others are passed
            // on as they stand, to fail at name lookup, connection or parsing.
            var outcome = Download(path.StartsWith('/') ? server.Url(path) : path, dest);

            Assert.Equal(1, outcome.Calls);
            Assert.False(string.IsNullOrEmpty(outcome.Error));
            Assert.Contains(errorPart, outcome.Error);
            Assert.Equal(OldContent, File.ReadAllText(dest));
            AssertOnlyTarget(dest, true);
        }
        finally
        {
            KFileUtil.DownloadReadTimeout = saved;
        }
    }

    [Fact]
    public void An_announced_length_past_4_GiB_is_kept_whole_in_the_progress()
    {
        // 5000000000 is more than 2^32 = 4294967296; cut to 32 bits it would show up as 705032704.
        // The server stops after 250000 bytes, so the progress is right although the download ends
        // in an error.
        var dest = Target(withOldFile: false);
        var outcome = Download(server.Url("/cut/5000000000/250000"), dest);

        Assert.NotEmpty(outcome.Progress);
        Assert.All(outcome.Progress, p => Assert.Equal(5_000_000_000L, p.Total));
        Assert.Equal(250000, outcome.Progress[^1].Received);
        Assert.NotNull(outcome.Error);
        AssertOnlyTarget(dest, false);
    }

    [Fact]
    public void The_header_form_sends_its_headers_and_the_plain_form_a_form_content_type()
    {
        var dest = Target(withOldFile: false);
        // The error is checked before the file is read, because the echo reply is only on disk
        // after a successful download.
        Assert.Null(Download(server.Url("/echo"), dest, new Dictionary<string, string> { ["authorization"] = "signed" }).Error);
        var withHeaders = JsonSerializer.Deserialize<EchoReply>(File.ReadAllText(dest))!;
        Assert.Equal(("GET", "signed"), (withHeaders.Method, withHeaders.Headers["authorization"]));

        Assert.Null(Download(server.Url("/echo"), dest).Error);
        var plain = JsonSerializer.Deserialize<EchoReply>(File.ReadAllText(dest))!;
        Assert.Equal("application/x-www-form-urlencoded", plain.Headers["content-type"]);
    }

    [Fact]
    public void A_header_with_a_line_break_fails_the_download_before_any_request()
    {
        var dest = Target(withOldFile: true);
        var before = server.RequestCount;
        var outcome = Download(server.Url("/echo"), dest, new Dictionary<string, string> { ["X-A"] = "v\r\nX-Injected: 1" });

        Assert.Contains("line break", outcome.Error);
        // An unchanged count shows that the refusal happened on the client, before anything was
        // sent.
        Assert.Equal(before, server.RequestCount);
        Assert.Equal(OldContent, File.ReadAllText(dest));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_download_into_a_directory_that_cannot_be_written_gives_its_error_and_leaves_no_target()
    {
        var dest = Target(withOldFile: false);
        string? error;
        // Download returns only after OnFinished, so the directory stays locked for the whole
        // download and is unlocked before the checks below.
        using (Undeletable.LockDirectory(Path.GetDirectoryName(dest)!))
            error = Download(server.Url("/bytes/1000"), dest).Error;

        Assert.False(string.IsNullOrEmpty(error));
        AssertOnlyTarget(dest, false);

        // Under a plain file there is no directory to make at all.
        var underFile = Path.Combine(host.DataDirectory, "plain-file");
        File.WriteAllText(underFile, "x");
        Assert.False(string.IsNullOrEmpty(Download(server.Url("/bytes/1000"), Path.Combine(underFile, "sub", "t.bin")).Error));
        // The file standing in the way must survive; making room for the directory by replacing it
        // would lose data.
        Assert.Equal("x", File.ReadAllText(underFile));
    }
}
