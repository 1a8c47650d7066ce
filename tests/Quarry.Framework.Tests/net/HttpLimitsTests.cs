/*
 * Runs the web layer against loopback routes that loop, stall, cut bodies short or send too much,
 * and checks that each request ends with a failure the caller can see. The limits under test are
 * static settings, so a test lowers them to keep itself short and Dispose puts them back. Callback
 * forms go through Call, which steps the test host until the answer comes; blocking forms are
 * called directly.
 */
using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Engine.Web;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.net;

/// <summary>The framework's requests against a hostile or broken server: redirect loops, stalls, lying lengths, bodies without end, tokens in URLs.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class HttpLimitsTests(LoopbackHttpServer server) : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so these fields hold the settings as they were
    /// before the test changed them.
    /// </summary>
    private readonly int stallTimeout = WebRequest.StallTimeout;
    private readonly long maxBodyLength = WebRequest.MaxBodyLength;
    private readonly int downloadReadTimeout = KFileUtil.DownloadReadTimeout;

    public void Dispose()
    {
        WebRequest.StallTimeout = stallTimeout;
        WebRequest.MaxBodyLength = maxBodyLength;
        KFileUtil.DownloadReadTimeout = downloadReadTimeout;
        host.Dispose();
    }

    /// <summary>
    /// Starts a request and steps the host until its callback has run, then two frames more, so
    /// that a second call of the callback would be counted and fail the test.
    /// </summary>
    private (int Status, T? Body) Call<T>(Action<Action<int, T?>> start)
    {
        int status = 0, calls = 0;
        T? body = default;
        start((s, b) =>
        {
            calls++;
            (status, body) = (s, b);
        });
        host.Until(() => calls > 0, "the HTTP callback");
        host.Step(2);
        Assert.Equal(1, calls);
        return (status, body);
    }

    [Fact]
    public void A_redirect_loop_is_no_success_in_any_form()
    {
        var url = server.Url("/loop");
        Assert.Equal((302, ""), Call<string>(cb => HttpUtil.HttpGet(url, 10_000, null, cb)));
        Assert.Equal((302, (byte[]?)null), Call<byte[]>(cb => HttpUtil.HttpGetBytes(url, 10_000, null, cb)));
        Assert.Equal((302, ""), Call<string>(cb => HttpUtil.HttpPut(url, "a=1", 10_000, null, cb)));
        // Tuple elements are evaluated from left to right, so Commit has filled text before it is
        // read as the second element.
        Assert.Equal((302, ""), (HttpUtil.Commit(url, "a=1", 10_000, (IReadOnlyDictionary<string, string?>?)null, out var text), text));
        Assert.Contains(host.Logs.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("(302)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_without_a_time_out_still_ends_on_a_stalled_server()
    {
        // Time-outs of 0 and -1 set no limit of their own, so only the stall limit of 300 ms can
        // end these requests. The caller gets 404 although the server never sent that status.
        WebRequest.StallTimeout = 300;
        Assert.Equal((404, ""), Call<string>(cb => HttpUtil.HttpGet(server.Url("/stall"), 0, null, cb)));
        Assert.Equal((404, (byte[]?)null), Call<byte[]>(cb => HttpUtil.HttpGetBytes(server.Url("/slow?ms=20000"), -1, null, cb)));
    }

    [Fact]
    public void A_body_past_the_limit_fails_and_an_announced_length_is_not_allocated_up_front()
    {
        // 1 << 20 is 1,048,576 bytes, about a third of the 3,000,000 served. The text form reports
        // -1 with the message, the byte form -1 with null.
        WebRequest.MaxBodyLength = 1 << 20;
        var (status, text) = Call<string>(cb => HttpUtil.HttpGet(server.Url("/bytes/3000000?chunked=1&chunk=65536"), 10_000, null, cb));
        Assert.Equal(-1, status);
        Assert.Contains("more than the 1048576 bytes", text, StringComparison.Ordinal);
        Assert.Equal((-1, (byte[]?)null), Call<byte[]>(cb => HttpUtil.HttpGetBytes(server.Url("/bytes/3000000?chunk=65536"), 10_000, null, cb)));

        // Back to the ordinary limit, so the next request is judged by what it allocates and not
        // by the lowered limit.
        WebRequest.MaxBodyLength = maxBodyLength;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var (cutStatus, _) = Call<byte[]>(cb => HttpUtil.HttpGetBytes(server.Url("/cut/60000000/5000"), 10_000, null, cb));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(404, cutStatus);
        // The bound is 16,777,216 bytes. The counter covers the whole process, so it leaves room
        // for other work, yet a buffer of the announced 60,000,000 bytes would break it.
        Assert.True(allocated < 16 << 20, $"{allocated} bytes allocated for a body of 5000");
    }

    [Fact]
    public void A_stalled_manifest_host_fails_the_manifest_load_instead_of_holding_it()
    {
        WebRequest.StallTimeout = 300;
        var loader = new SceneObject("AssetLoader").AddComponent<AssetLoaderInstance>();
        try
        {
            Exception? error = null;
            var ended = false;
            // Completion sets ended but leaves error null, so a load that wrongly succeeded fails
            // the type check instead of waiting for the time-out.
            loader.LoadManifest(server.Url("/stall")).Subscribe(_ => { }, e => (error, ended) = (e, true), () => ended = true);
            host.Until(() => ended, "the manifest load to end");
            Assert.IsType<NetworkException>(error);
            Assert.Equal(ManifestStatus.NotLoaded, loader.ManifestStatus);
        }
        finally
        {
            // The loader is process-wide: one left behind would answer the next test's loads.
            EngineObject.DestroyImmediate(loader.SceneObject);
        }
    }

    [Fact]
    public void A_urls_query_stays_out_of_error_messages_and_download_errors()
    {
        // The token stands in the query, which the exception's message drops while its Url
        // property keeps the full address.
        var url = server.Url("/status/404?token=s3cret");
        var request = new WebRequest(url);
        request.SendAndWait();
        var http = new HttpException(request);
        Assert.Equal("HTTP404 [GET] " + server.Url("/status/404"), http.Message);
        Assert.Equal(url, http.Url);

        var refused = new WebRequest("http://127.0.0.1:1/x?token=s3cret");
        refused.SendAndWait();
        Assert.DoesNotContain("s3cret", new NetworkException(refused).Message, StringComparison.Ordinal);

        // Download blocks and returns its error as text, so no frames are stepped; the short read
        // time-out ends the stalled transfer.
        KFileUtil.DownloadReadTimeout = 300;
        var error = KFileUtil.Download(server.Url("/stall?token=s3cret"), null, Path.Combine(host.DataDirectory, "f.bin"), null);
        Assert.Contains("timed out", error, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", error, StringComparison.Ordinal);
    }
}
