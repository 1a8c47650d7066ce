/*
 * Checks a storage server end to end: plain and conditional reads, whole and broken uploads,
 * signatures, path rules and extra endpoints. xUnit builds a new instance of the class for each
 * test case, so each gets a fresh harness, and tests that need a logger, default options or routes
 * start another server themselves. Most act over HTTP and then compare the answer with the files
 * under the root or with the request log. Theory rows that need a running server are delegates,
 * called with the harness inside the test.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quarry.DevServer.Storage;
using Quarry.Framework.Tests.Client;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.DevServer;

public sealed class StorageServerTests : IDisposable
{
    private static readonly byte[] Content = LoopbackHttpServer.Pattern(1000);
    /// <summary>
    /// The quotes are part of an entity tag, and EntityTagHeaderValue.Tag keeps them, so the two
    /// can be compared as plain strings.
    /// </summary>
    private static readonly string ContentTag = "\"" + Convert.ToHexStringLower(MD5.HashData(Content)) + "\"";

    private readonly StorageHarness storage = new();

    public void Dispose() => storage.Dispose();

    [Fact]
    public void Get_and_head_give_length_and_md5_tag_and_each_request_is_logged_before_its_answer()
    {
        storage.Seed("/res/a.bin", Content);

        using (var get = storage.Get("/res/a.bin"))
        {
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            Assert.Equal(1000, get.Content.Headers.ContentLength);
            Assert.Equal(ContentTag, get.Headers.ETag!.Tag);
            Assert.Equal(Content, StorageHarness.Bytes(get));
            // Read without waiting, while the response is still open: the line must exist by the
            // time the client holds the answer.
            Assert.Equal("GET /res/a.bin 200 1000", storage.LogLines.Last());
        }

        using (var head = StorageHarness.Send(storage.Signed(HttpMethod.Head, "/res/a.bin")))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(1000, head.Content.Headers.ContentLength);
            Assert.Equal(ContentTag, head.Headers.ETag!.Tag);
            Assert.Empty(StorageHarness.Bytes(head));
            // The header announces 1000 bytes, but the log counts body bytes sent, and a HEAD
            // sends none.
            Assert.Equal("HEAD /res/a.bin 200 0", storage.LogLines.Last());
        }

        using (var missing = storage.Get("/res/none.bin"))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The size of the 404 body is left open, so only the start of the line is compared.
        Assert.StartsWith("GET /res/none.bin 404 ", storage.LogLines.Last(), StringComparison.Ordinal);
        // One line per request: GET, HEAD and the missing GET. Seeding adds none.
        Assert.Equal(3, storage.LogLines.Length);
    }

    /// <summary>
    /// Pairs values that hold with values that don't. The object is written during the test, so its
    /// time lies between 2000 and 2100: unchanged since 2100 gives 304, changed since 2000 gives
    /// 200, and the If-Unmodified-Since rows turn the other way with 412. In a list of tags one
    /// match is enough.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Conditions => new()
    {
        { "If-None-Match", ContentTag, HttpStatusCode.NotModified },
        { "If-None-Match", "\"0123\", " + ContentTag, HttpStatusCode.NotModified },
        { "If-None-Match", "*", HttpStatusCode.NotModified },
        { "If-None-Match", "\"0123\"", HttpStatusCode.OK },
        { "If-Match", ContentTag, HttpStatusCode.OK },
        { "If-Match", "\"0123\"", HttpStatusCode.PreconditionFailed },
        { "If-Modified-Since", "Fri, 01 Jan 2100 00:00:00 GMT", HttpStatusCode.NotModified },
        { "If-Modified-Since", "Sat, 01 Jan 2000 00:00:00 GMT", HttpStatusCode.OK },
        { "If-Unmodified-Since", "Sat, 01 Jan 2000 00:00:00 GMT", HttpStatusCode.PreconditionFailed },
        { "If-Unmodified-Since", "Fri, 01 Jan 2100 00:00:00 GMT", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditional_gets_answer_by_tag_and_time(string header, string value, HttpStatusCode expected)
    {
        storage.Seed("/res/a.bin", Content);
        using var response = storage.Get("/res/a.bin", h => h.TryAddWithoutValidation(header, value));
        Assert.Equal(expected, response.StatusCode);
        // The tag must come with 304 and 412 as well as with 200.
        Assert.Equal(ContentTag, response.Headers.ETag?.Tag);
        // Only a 200 carries the object, and the other answers must have an empty body.
        Assert.Equal(expected == HttpStatusCode.OK ? Content : Array.Empty<byte>(), StorageHarness.Bytes(response));
    }

    [Fact]
    public void A_put_is_stored_whole_answered_with_its_tag_and_replaces_the_old_object()
    {
        storage.Seed("/up/x.bin", Encoding.UTF8.GetBytes("old"));
        using (var put = storage.Put("/up/x.bin", Content))
        {
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            Assert.Equal(ContentTag, put.Headers.ETag!.Tag);
        }

        // For a PUT the last number is the size of the body taken in, here all 1000 bytes.
        Assert.Equal("PUT /up/x.bin 200 1000", storage.LogLines.Last());
        // Checked on disk first and then through a GET, whose tag must equal the one the PUT was
        // answered with.
        Assert.Equal(Content, File.ReadAllBytes(storage.FileOf("/up/x.bin")));
        using (var get = storage.Get("/up/x.bin"))
        {
            Assert.Equal(ContentTag, get.Headers.ETag!.Tag);
            Assert.Equal(Content, StorageHarness.Bytes(get));
        }

        // A new directory on the way is made; a write that must not replace is refused.
        using (var deep = storage.Put("/up/a/b/c.txt", [1, 2, 3]))
            Assert.Equal(HttpStatusCode.OK, deep.StatusCode);
        // Built by hand because Put takes no headers. "If-None-Match: *" allows the write only
        // where no object exists, and x.bin does, hence the 412.
        var exclusive = storage.Signed(HttpMethod.Put, "/up/x.bin");
        exclusive.Headers.TryAddWithoutValidation("If-None-Match", "*");
        exclusive.Content = new ByteArrayContent([9]);
        using (var refused = StorageHarness.Send(exclusive))
            Assert.Equal(HttpStatusCode.PreconditionFailed, refused.StatusCode);
        // The refused body was the single byte 9, so the earlier content shows that nothing was
        // written.
        Assert.Equal(Content, File.ReadAllBytes(storage.FileOf("/up/x.bin")));
    }

    [Fact]
    public void A_put_whose_body_stops_short_stores_nothing_and_leaves_the_old_object()
    {
        storage.Seed("/up/x.bin", Encoding.UTF8.GetBytes("old"));
        // A raw socket is used because HttpClient would not send a body shorter than the length it
        // declares.
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            socket.Connect(IPAddress.Loopback, storage.Server.Port);
            // Never sent: it serves only to produce a valid authorization value, so the server has
            // no reason to refuse before it reads the body.
            using var signed = storage.Signed(HttpMethod.Put, "/up/x.bin");
            // The Host line must match the signed host, and the empty line ends the headers. 1000
            // bytes are promised, and 400 follow before the connection closes.
            var head = "PUT /up/x.bin HTTP/1.1\r\nHost: " + storage.Server.Host + "\r\nauthorization: "
                + signed.Headers.GetValues("authorization").Single() + "\r\nContent-Length: 1000\r\n\r\n";
            socket.Send(Encoding.ASCII.GetBytes(head));
            socket.Send(Content.AsSpan(0, 400));
            socket.Shutdown(SocketShutdown.Both);
        }

        // No answer comes back to wait for, so the log is polled. The checks below don't wait, so
        // they rely on the partial upload being gone by the time this line is logged.
        WaitFor(() => storage.LogLines.Contains("PUT /up/x.bin 0 0"), "the server to give up on the short PUT");
        Assert.Equal("old", File.ReadAllText(storage.FileOf("/up/x.bin")));
        // No partial file may lie beside the old object, nor in the incoming directory checked
        // next. That directory must exist, since GetFiles throws when it is missing.
        Assert.Equal(["x.bin"], Directory.GetFiles(storage.Root + "/up").Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(Path.Combine(storage.Root, ObjectStore.IncomingDirectoryName)));
    }

    /// <summary>
    /// Each row departs from a valid request in one respect. They are delegates because the host
    /// includes a port known only once the server runs. The 7200 seconds put the signing time two
    /// hours behind or ahead of the clock.
    /// </summary>
    public static TheoryData<string, Func<StorageHarness, HttpRequestMessage>> BadSignatures => new()
    {
        { "no authorization", h => new HttpRequestMessage(HttpMethod.Get, h.Server.BaseUrl + "/res/a.bin") },
        { "another key id", h => h.Signed(HttpMethod.Get, "/res/a.bin", keyId: "OtherKeyId") },
        { "another key", h => h.Signed(HttpMethod.Get, "/res/a.bin", secretKey: "wrong-key") },
        { "signed two hours ago", h => h.Signed(HttpMethod.Get, "/res/a.bin", now: DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 7200) },
        { "signed two hours ahead", h => h.Signed(HttpMethod.Get, "/res/a.bin", now: DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 7200) },
        { "signed for another host", h => h.Signed(HttpMethod.Get, "/res/a.bin", signedHost: "127.0.0.1:1") },
        { "signed for another path", h => h.Signed(HttpMethod.Get, "/res/a.bin", signedPath: "/res/b.bin") },
        { "signed for another method", h => Retarget(h.Signed(HttpMethod.Get, "/res/a.bin"), HttpMethod.Head) },
        { "the host left unencoded", h => Unencoded(h) },
    };

    [Theory]
    [MemberData(nameof(BadSignatures))]
    public void Requests_not_signed_for_exactly_this_request_are_refused_without_naming_a_secret(string why, Func<StorageHarness, HttpRequestMessage> make)
    {
        // The shared harness has no logger, so this test starts its own server to read the
        // refusal.
        var logger = new ListLogger();
        using var server = new StorageHarness(logger);
        server.Seed("/res/a.bin", Content);
        using var request = make(server);
        // Null for the row without the header, where there is no sent value to look for.
        var sent = request.Headers.TryGetValues("authorization", out var values) ? values.Single() : null;
        using var response = StorageHarness.Send(request);
        Assert.True(response.StatusCode == HttpStatusCode.Forbidden, why);
        var body = new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
        // Exactly one warning is expected, so a request refused twice or refused silently fails
        // here.
        var refusal = Assert.Single(logger.Lines, l => l.StartsWith("Warning Storage server: refused ", StringComparison.Ordinal));
        // Neither the client's answer nor the server's log may repeat the key or the authorization
        // value that was sent.
        foreach (var text in new[] { body, refusal })
        {
            Assert.DoesNotContain(StorageHarness.SecretKey, text, StringComparison.Ordinal);
            if (sent != null)
                Assert.DoesNotContain(sent, text, StringComparison.Ordinal);
        }

        // A properly signed request to the same server and object passes, so the 403 came from the
        // signature and not from the path.
        using var good = server.Get("/res/a.bin");
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
    }

    [Fact]
    public void The_signed_path_is_the_decoded_one()
    {
        storage.Seed("/res/a b+c.txt", [7]);
        // The same text goes into the URL and the signature, but the URL is sent with the space as
        // %20. The server must decode the path before checking, or the signatures would differ.
        using var response = StorageHarness.Send(storage.Signed(HttpMethod.Get, "/res/a b+c.txt"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The log keeps the escaped form, and the plus sign stays a plus sign instead of turning
        // into a space.
        Assert.Equal("GET /res/a%20b+c.txt 200 1", storage.LogLines.Last());
    }

    [Fact]
    public void By_default_the_key_is_the_sample_games_own_and_any_other_key_id_is_refused()
    {
        // The expected pair is read from the game's configuration, so the test follows it if it
        // changes there.
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(ClientProcess.RepoRoot, "game", "Origin", "config.json")));
        var id = config.RootElement.GetProperty("secretId").GetString()!;
        var key = config.RootElement.GetProperty("secretKey").GetString()!;
        var root = Path.Combine(Path.GetTempPath(), "quarry-storage-default-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Only the root is given, so the key id and key come from the defaults.
            using var server = StorageServer.Start(new StorageServerOptions { Root = root });
            Assert.Equal(id, server.KeyId);
            // Writing a file creates no directories, so this relies on Start having made the root.
            File.WriteAllBytes(Path.Combine(root, "o.txt"), [1]);

            // The harness signs for its own server only, so this one needs its own signed GET.
            HttpResponseMessage Get(string keyId, string secret)
            {
                var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/o.txt");
                request.Headers.TryAddWithoutValidation("authorization", KUtil.GetAuditingServerDataAuth(server.Host, "/o.txt", keyId, secret, "get"));
                return StorageHarness.Send(request);
            }

            using (var ok = Get(id, key))
                Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            // The key is right and only the id differs, so the id alone must cause the refusal.
            using (var other = Get("AnotherKeyId", key))
                Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
        }
        finally
        {
            // The server's using scope ends with the try block, so it has stopped before its root
            // is deleted.
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The rows cover a directory in place of a file ("/", "/a/"), an empty segment, "." and ".."
    /// segments, backslashes, the .incoming directory and a missing leading slash. "/a/./b" is
    /// refused even though it would stay inside the root.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/a/")]
    [InlineData("/a//b")]
    [InlineData("/a/./b")]
    [InlineData("/a/../../etc/passwd")]
    [InlineData("/..")]
    [InlineData("/a\\..\\b")]
    [InlineData("/.incoming/x")]
    [InlineData("relative")]
    public void Object_paths_that_name_no_file_inside_the_root_are_refused(string path)
    {
        // Resolve is called directly because Uri would tidy away dot segments and backslashes
        // before a request left the client.
        Assert.Null(storage.Server.Store.Resolve(path, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Theory]
    [InlineData("/.incoming/x")]
    [InlineData("/up/")]
    public void Puts_to_such_paths_are_answered_400_and_store_nothing(string path)
    {
        using var response = storage.Put(path, [1]);
        // The request is validly signed, so the answer is 400 for the path and not 403.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The missing parent directory must not be created on the way to the refusal.
        Assert.False(Directory.Exists(storage.Root + "/up"));
    }

    /// <summary>
    /// The signature sits in a header already set, so changing the method afterwards leaves one
    /// made for "get" on a HEAD request.
    /// </summary>
    private static HttpRequestMessage Retarget(HttpRequestMessage request, HttpMethod method)
    {
        request.Method = method;
        return request;
    }

    /// <summary>Signed over "host=127.0.0.1:port", the raw host, where the service encodes it.</summary>
    private static HttpRequestMessage Unencoded(StorageHarness h)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The span runs from a minute ago to an hour ahead, so the time is valid and can't be the
        // cause of the refusal: now = 10000 gives "9940;13600".
        var keyTime = (now - 60) + ";" + (now + 3600);
        // Method, path, an empty line for the query parameters, and the headers. The host keeps
        // its raw ':' before the port, which is the one intended mistake.
        var httpString = "get\n/res/a.bin\n\nhost=" + h.Server.Host + "\n";
        var toSign = "sha1\n" + keyTime + "\n" + KUtil.SHA1Text(httpString) + "\n";
        // Signed in two steps: the secret key signs the time span, and the result is the key that
        // signs the text.
        var signature = KUtil.HMACSHA1Text(toSign, KUtil.HMACSHA1Text(keyTime, StorageHarness.SecretKey));
        var request = new HttpRequestMessage(HttpMethod.Get, h.Server.BaseUrl + "/res/a.bin");
        // The lists name what was signed: the host header and no query parameters.
        request.Headers.TryAddWithoutValidation("authorization", $"q-sign-algorithm=sha1&q-ak={StorageHarness.KeyId}&q-sign-time={keyTime}&q-key-time={keyTime}&q-header-list=host&q-url-param-list=&q-signature={signature}");
        return request;
    }

    /// <summary>
    /// Polls every 5 ms for something that happens on the server's own time. The condition is
    /// tested before the clock, so one that already holds returns at once, and after 15 seconds the
    /// exception names what was awaited.
    /// </summary>
    internal static void WaitFor(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 15)
                throw new TimeoutException("Gave up after 15 s waiting for " + what + ".");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Endpoints_beside_the_objects_are_logged_and_faulted_like_them_and_signed_only_when_they_say()
    {
        var root = Path.Combine(Path.GetTempPath(), "quarry-storage-routes-" + Guid.NewGuid().ToString("N"));
        var requests = root + ".log";
        // Returns the body it read, so "got x" proves that the handler ran and received the
        // request's content.
        static async Task<StorageReply> Echo(Microsoft.AspNetCore.Http.HttpContext context, StorageServer server)
        {
            using var reader = new StreamReader(context.Request.Body);
            return StorageReply.Text(200, "got " + await reader.ReadToEndAsync());
        }

        try
        {
            using var server = StorageServer.Start(new StorageServerOptions
            {
                Root = root,
                RequestLog = requests,
                KeyId = StorageHarness.KeyId,
                SecretKey = StorageHarness.SecretKey,
                Routes = [new StorageRoute("POST", "/open", Signed: false, Echo), new StorageRoute("POST", "/closed", Signed: true, Echo)],
            });
            // Sends no authorization, so the outcome depends only on what the route asks for.
            HttpResponseMessage Post(string path) => StorageHarness.Send(new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + path) { Content = new StringContent("x") });

            using (var open = Post("/open"))
                Assert.Equal("got x", new StreamReader(open.Content.ReadAsStream()).ReadToEnd());
            using (var closed = Post("/closed"))
                Assert.Equal(HttpStatusCode.Forbidden, closed.StatusCode);
            // Matches no route, and the unsigned request is refused just as on the signed route.
            using (var other = Post("/elsewhere"))
                Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
            // This route answered a moment ago, so the 403 shows that faults are applied to routes
            // too.
            server.Faults.Add("/open=403");
            using (var faulted = Post("/open"))
                Assert.Equal(HttpStatusCode.Forbidden, faulted.StatusCode);
            // Refused and faulted requests are logged in order like the rest. The byte count is
            // cut off, as refusal sizes are not fixed here.
            Assert.Equal(["POST /open 200", "POST /closed 403", "POST /elsewhere 403", "POST /open 403"], File.ReadAllLines(requests).Select(l => l[..l.LastIndexOf(' ')]));
        }
        finally
        {
            Directory.Delete(root, true);
            File.Delete(requests);
        }
    }
}
