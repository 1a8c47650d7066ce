/*
 * Exercises web requests end to end against a loopback HTTP server and against files on disk:
 * results, status codes, bodies, time-outs, headers and the completion event. Most cases go
 * through Run, which sends the request and steps the host's frames until the event has come, and
 * Get adds the server address and a time-out. Two tests at the end leave Run aside, because they
 * check that a request can finish without frames. The collection defined here hands one server to
 * the test classes that carry its name.
 */
using System.Text;
using System.Text.Json;
using Quarry.Engine.Testing;
using Quarry.Engine.Web;
using Quarry.Tests.Shared;

namespace Quarry.Engine.Tests.Web;

/// <summary>
/// xUnit creates one server for this collection and does not run its classes in parallel with each
/// other. Static WebRequest limits changed by one class, and the server's request count read by
/// another, rely on that.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LoopbackCollection : ICollectionFixture<LoopbackHttpServer>
{
    public const string Name = "loopback http";
}

[Collection(LoopbackCollection.Name)]
public sealed class WebRequestTests(LoopbackHttpServer server) : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Sends and steps frames until the completion event has been raised; checks it came once, on the main thread.</summary>
    private WebRequest Run(WebRequest request)
    {
        var completions = 0;
        var onMain = false;
        // The handler is attached after the request is sent. That is early enough, because the
        // event is raised in a later frame on the main thread.
        request.SendWebRequest().Completed += _ =>
        {
            completions++;
            onMain = MainThread.IsMainThread;
        };
        // This waits for the event and not for IsDone, which can turn true earlier.
        host.StepUntil(() => completions > 0, 15, "the request's completion");
        // Two further frames give a wrongly repeated event the chance to show up in the count.
        host.Step(2);
        Assert.Equal((1, true), (completions, onMain));
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// A path that starts with a slash is put on the loopback server. Anything else is passed on as
    /// it stands, so that unreachable and malformed addresses can be tested too.
    /// </summary>
    private WebRequest Get(string path, int timeout = 10000) => Run(new WebRequest(path.StartsWith('/') ? server.Url(path) : path) { Timeout = timeout });

    /// <summary>
    /// A body length of -1 skips the body check. Status 0 means that no response arrived, while
    /// /short and /stall keep their 200 because the failure comes after the status.
    /// </summary>
    [Theory]
    [InlineData("/bytes/2500", WebRequestResult.Success, 200, 2500)]
    [InlineData("/bytes/300000?chunked=1", WebRequestResult.Success, 200, 300000)]
    [InlineData("/bytes/0", WebRequestResult.Success, 200, 0)]
    [InlineData("/redirect", WebRequestResult.Success, 200, 5)]
    [InlineData("/status/403", WebRequestResult.ProtocolError, 403, -1)]
    [InlineData("/short/200000", WebRequestResult.ConnectionError, 200, -1)]
    [InlineData("/stall", WebRequestResult.ConnectionError, 200, -1)]
    [InlineData("/slow?ms=5000", WebRequestResult.ConnectionError, 0, -1)]
    [InlineData("http://no-such-host.invalid/x", WebRequestResult.ConnectionError, 0, -1)]
    [InlineData("http://127.0.0.1:1/x", WebRequestResult.ConnectionError, 0, -1)]
    [InlineData("not a url", WebRequestResult.DataProcessingError, 0, -1)]
    [InlineData("ftp://127.0.0.1/x", WebRequestResult.DataProcessingError, 0, -1)]
    public void Get_ends_with_result_status_and_body(string path, WebRequestResult result, int status, int bodyLength)
    {
        var request = Get(path, timeout: 400);

        Assert.Equal((result, (long)status), (request.Result, request.ResponseCode));
        // Error is null exactly when the request succeeded.
        Assert.Equal(result == WebRequestResult.Success, request.Error == null);
        if (bodyLength >= 0)
        {
            Assert.Equal(LoopbackHttpServer.Pattern(bodyLength), request.Bytes);
            Assert.Equal(1f, request.DownloadProgress);
        }
    }

    /// <summary>
    /// /stall and /slow go silent for longer than 300 ms. /trickle pauses just 50 ms at a time, but
    /// its 40 pieces take about 2 s, so it is the limit of 600 ms on the whole request that ends
    /// it.
    /// </summary>
    [Theory]
    [InlineData("/stall", 300)]
    [InlineData("/trickle?every=50&count=40", 600)]
    [InlineData("/slow?ms=5000", 300)]
    public void Time_outs_apply_to_each_read_and_to_the_whole_request(string path, int timeout)
    {
        var request = Get(path, timeout);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.Result, request.Error));
    }

    [Fact]
    public void A_body_trickling_in_within_both_time_outs_arrives_whole()
    {
        // Ten pieces 20 ms apart take about 200 ms, well within 2000 ms both per read and overall.
        var request = Get("/trickle?every=20&count=10", 2000);
        Assert.Equal((WebRequestResult.Success, 100), (request.Result, request.Bytes!.Length));
    }

    [Fact]
    public void Head_put_and_post_send_their_method_body_and_headers()
    {
        var head = Run(WebRequest.Head(server.Url("/bytes/1234")));
        Assert.Equal((WebRequestResult.Success, "1234"), (head.Result, head.GetResponseHeader("content-length")));
        // A HEAD reply announces 1234 bytes but carries none; Bytes is then empty and not null.
        Assert.Empty(head.Bytes!);

        // The ü takes two bytes in UTF-8, so a wrong encoding would show in the echoed text.
        var put = WebRequest.Put(server.Url("/echo"), "ü-body");
        put.SetRequestHeader("Authorization", "sig");
        put.SetRequestHeader("Content-Type", "text/plain");
        var putEcho = JsonSerializer.Deserialize<EchoReply>(Run(put).Text!)!;
        Assert.Equal(("PUT", "ü-body", "sig", "text/plain"), (putEcho.Method, putEcho.Body, putEcho.Headers["authorization"], putEcho.Headers["content-type"]));

        var post = Run(WebRequest.Post(server.Url("/echo"), "a=1&b=名"));
        var postEcho = JsonSerializer.Deserialize<EchoReply>(post.Text!)!;
        // No content type was set on the POST, so the form type is the one Post supplies by
        // itself.
        Assert.Equal(("POST", "a=1&b=名", "application/x-www-form-urlencoded"), (postEcho.Method, postEcho.Body, postEcho.Headers["content-type"]));
        Assert.Equal("application/json", post.ResponseHeaders["Content-Type"]);
        // The string has 7 characters but 9 UTF-8 bytes, as 名 takes three; the body length must be
        // counted in bytes.
        Assert.Equal(Encoding.UTF8.GetByteCount("a=1&b=名"), postEcho.BodyLength);
    }

    /// <summary>
    /// A line break in a name or value could start a header line of its own. The refusal comes from
    /// SetRequestHeader, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-A", "v\r\nX-Injected: 1")]
    [InlineData("X-A\nX-Injected", "1")]
    public void A_header_with_a_line_break_is_refused(string name, string value)
    {
        var request = new WebRequest(server.Url("/echo"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void With_no_network_a_request_fails_without_reaching_the_server()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        // The server's own count proves that no request arrived; an error result alone would not.
        // The second half shows that the same path works again once a network is reported.
        var before = server.RequestCount;
        var request = Get("/bytes/10");
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(before, server.RequestCount);

        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(WebRequestResult.Success, Get("/bytes/10").Result);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Packaged_files_read_through_file_urls_and_plain_paths(bool asFileUrl)
    {
        var dir = Path.Combine(host.PackagedDataDirectory, "sub dir");
        Directory.CreateDirectory(dir);
        // The # in the name and the space in the folder would be cut off or escaped by ordinary
        // URL parsing, so this read succeeds when the path is taken literally.
        File.WriteAllBytes(Path.Combine(dir, "a#1.bin"), LoopbackHttpServer.Pattern(200000));
        var prefix = asFileUrl ? "file://" : "";

        var read = Run(WebRequest.Get(prefix + Application.PackagedDataPath + "/sub dir/a#1.bin"));
        // A local read reports 200 like a web response, so callers can treat both alike.
        Assert.Equal((WebRequestResult.Success, 200L), (read.Result, read.ResponseCode));
        Assert.Equal(LoopbackHttpServer.Pattern(200000), read.Bytes);

        var missing = Run(WebRequest.Get(prefix + Application.PackagedDataPath + "/nothing.bin"));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("nothing.bin", missing.Error);
        Assert.Null(missing.Bytes);
        Assert.False(read.IsNotFound);
    }

    /// <summary>
    /// {p} stands for the packaged data path and {s} for the server's address. The folder "a dir"
    /// exists but cannot be read as a file, so it is an error without being "not found".
    /// </summary>
    [Theory]
    [InlineData("file://{p}/none.bin", true)]
    [InlineData("{p}/none.bin", true)]
    [InlineData("file://{p}/no dir/none.bin", true)]
    [InlineData("file://{p}/a dir", false)]
    [InlineData("{s}/status/404", true)]
    [InlineData("{s}/status/403", false)]
    [InlineData("http://127.0.0.1:1/x", false)]
    public void A_missing_file_is_told_apart_from_other_read_errors(string url, bool notFound)
    {
        Directory.CreateDirectory(Path.Combine(host.PackagedDataDirectory, "a dir"));
        // Trimming the slash keeps the address from getting two of them in front of "status".
        var request = Run(WebRequest.Get(url.Replace("{p}", Application.PackagedDataPath).Replace("{s}", server.Url("").TrimEnd('/'))));
        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.Equal(notFound, request.IsNotFound);
        // IsNotFound and a 404 response code must agree, for files as well as for the server.
        Assert.Equal(notFound, request.ResponseCode == 404);
    }

    [Fact]
    public void A_main_thread_loop_polling_a_request_finishes_without_any_frame()
    {
        using var request = new WebRequest(server.Url("/bytes/100000?chunk=1000")) { Timeout = 10000 };
        var completed = false;
        request.SendWebRequest().Completed += _ => completed = true;
        // The wait steps no frame, so the transfer has to progress without the host.
        Wait.Until(() => request.IsDone, "the request without any frame", TimeSpan.FromSeconds(15));

        Assert.True(request.IsDone);
        Assert.Equal(100000, request.Bytes!.Length);

        // The completion event itself waits for the next frame on the main thread.
        Assert.False(completed);
        host.Step();
        Assert.True(completed);
    }

    [Fact]
    public void A_blocking_wait_on_a_stalled_server_gives_up_after_its_time_out()
    {
        // No per-read time-out on the request: only the wait's own limit can end it.
        using var request = new WebRequest(server.Url("/stall"));
        request.SendAndWait(300);

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }
}
