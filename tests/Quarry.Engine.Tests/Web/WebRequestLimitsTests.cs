/*
 * Sends requests to loopback paths that stall, lie about their length, send too much or redirect
 * in circles, and checks the result and error each one ends with. The limits under test are static
 * settings of WebRequest, so a test lowers them before it creates its request and Dispose puts
 * them back. Run drives the request by stepping the test host until it is done, which keeps the
 * assertions free of waiting.
 */
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;
using Quarry.Engine.Web;
using Quarry.Tests.Shared;

namespace Quarry.Engine.Tests.Web;

/// <summary>What a hostile or broken server cannot do to a request: hold it for ever, fill the heap, pass a redirect off as a result.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class WebRequestLimitsTests(LoopbackHttpServer server) : IDisposable
{
    private readonly TestHost host = new();
    /// <summary>
    /// The three limits are read when the test object is created, before a test body can change
    /// them. xUnit makes a new object per test case, so Dispose restores what that case found.
    /// </summary>
    private readonly int defaultTimeout = WebRequest.DefaultTimeout;
    private readonly int stallTimeout = WebRequest.StallTimeout;
    private readonly long maxBodyLength = WebRequest.MaxBodyLength;

    public void Dispose()
    {
        WebRequest.DefaultTimeout = defaultTimeout;
        WebRequest.StallTimeout = stallTimeout;
        WebRequest.MaxBodyLength = maxBodyLength;
        host.Dispose();
    }

    private WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        host.StepUntil(() => request.IsDone, 15, "the request to end");
        // IsDone can turn true before the next frame has run, and main-thread work such as the
        // completion event waits for that frame. One more step lets it happen before the
        // assertions.
        host.Step();
        return request;
    }

    /// <summary>
    /// The first two rows go silent, so the 300 ms stall limit ends them long before the 60 s
    /// overall one. The third sends something every 50 ms and never stalls; at 1000 pieces it would
    /// take about 50 s, so the 600 ms overall limit ends it.
    /// </summary>
    [Theory]
    [InlineData("/stall", 60_000, 300)]
    [InlineData("/slow?ms=20000", 60_000, 300)]
    [InlineData("/trickle?every=50&count=1000", 600, 60_000)]
    public void A_request_without_a_time_out_of_its_own_gets_the_default_limits(string path, int overall, int stall)
    {
        WebRequest.DefaultTimeout = overall;
        WebRequest.StallTimeout = stall;
        var request = Run(new WebRequest(server.Url(path)));
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
    }

    public static TheoryData<string, bool, WebRequestResult, string> LyingLengths() => new()
    {
        // Announced and not sent: far more than a body may be is refused before anything is read.
        { "/cut/2000000000/5000", false, WebRequestResult.DataProcessingError, "announces 2000000000 bytes" },
        { "/cut/2000000000/5000", true, WebRequestResult.DataProcessingError, "announces 2000000000 bytes" },
        // Within the limit: read as it comes, until the connection drops.
        { "/cut/200000000/5000", false, WebRequestResult.ConnectionError, "" },
        { "/cut/200000000/5000", true, WebRequestResult.ConnectionError, "" },
    };

    [Theory]
    [MemberData(nameof(LyingLengths))]
    public void An_announced_length_is_not_allocated_before_the_bytes_come(string path, bool bundle, WebRequestResult result, string error)
    {
        // This counter covers the allocations of the whole process, the loopback server's
        // included, so the bound below needs room to spare.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var request = Run(bundle ? WebRequestAssetBundle.GetAssetBundle(server.Url(path)) : new WebRequest(server.Url(path)));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(result, request.Result);
        Assert.Contains(error, request.Error, StringComparison.Ordinal);
        // 64 << 20 is 67,108,864 bytes. A buffer of the announced 200,000,000 bytes would exceed
        // it, while reading the 5000 bytes that come stays far below.
        Assert.True(allocated < 64 << 20, $"{allocated} bytes allocated for a body of 5000");
    }

    [Theory]
    [InlineData("/bytes/3000000?chunked=1&chunk=65536", WebRequestResult.DataProcessingError)]
    [InlineData("/bytes/3000000?chunk=65536", WebRequestResult.DataProcessingError)]
    [InlineData("/bytes/1048576?chunked=1&chunk=65536", WebRequestResult.Success)]
    public void A_body_longer_than_the_limit_fails_the_request(string path, WebRequestResult result)
    {
        // 1 << 20 is 1,048,576. The third row sends exactly that many bytes and succeeds, so the
        // limit is inclusive; 3,000,000 bytes fail with and without chunked=1.
        WebRequest.MaxBodyLength = 1 << 20;
        var request = Run(new WebRequest(server.Url(path)));
        Assert.Equal(result, request.Result);
        if (result == WebRequestResult.Success)
            Assert.Equal(1 << 20, request.Bytes!.Length);
        else
            Assert.Contains("more than the 1048576 bytes a request keeps in memory", request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_redirect_that_is_not_followed_is_not_a_success(bool bundle)
    {
        // The bundle request takes another download handler, so both kinds are checked. The 302
        // stays readable as the response code, and no bundle may come out of the failed request.
        var request = Run(bundle ? WebRequestAssetBundle.GetAssetBundle(server.Url("/loop")) : new WebRequest(server.Url("/loop")));
        Assert.Equal((WebRequestResult.ProtocolError, 302L), (request.Result, request.ResponseCode));
        Assert.Contains("302", request.Error, StringComparison.Ordinal);
        if (bundle)
            Assert.Null(DownloadHandlerAssetBundle.GetContent(request));
    }

    [Fact]
    public void A_urls_query_stays_out_of_the_log_and_the_error()
    {
        var refused = new WebRequest(server.Url("/bytes/5?token=s3cret"));
        // The space makes the header name invalid, yet this call accepts it; the failure appears
        // once the request is sent, as a DataProcessingError with one exception entry in the log.
        refused.SetRequestHeader("bad name", "x");
        Run(refused);
        var malformed = Run(new WebRequest("ftp://127.0.0.1/x?token=s3cret"));

        Assert.Equal(WebRequestResult.DataProcessingError, refused.Result);
        var entry = Assert.Single(host.Logs.Messages, m => m.Level == LogLevel.Exception);
        Assert.Equal("WebRequest " + server.Url("/bytes/5"), entry.Context);
        // The error quotes the address up to the question mark, which is enough to recognise the
        // request.
        Assert.Equal("Malformed or unsupported URL: ftp://127.0.0.1/x", malformed.Error);
        // Text, stack trace and context are searched together, and a null among them counts as
        // empty when strings are joined.
        Assert.DoesNotContain(host.Logs.Messages, m => (m.Text + m.StackTrace + m.Context).Contains("s3cret", StringComparison.Ordinal));
    }
}
