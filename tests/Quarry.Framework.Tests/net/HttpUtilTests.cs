/*
 * Covers the HTTP helpers in their callback, blocking and script forms against a loopback server.
 * Callback forms do their work in background tasks and deliver on the main thread when the host
 * steps a frame, so those tests start a request, step the host and then look at the results;
 * Commit returns its result directly. Several tests use the server's echo route, which answers
 * with a JSON account of the request it received. The script tests make their calls from a Lua
 * state, which has a host of its own.
 */
using System.Text;
using System.Text.Json;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.net;

[Collection(LoopbackCollection.Name)]
public sealed class HttpUtilTests(LoopbackHttpServer server) : IDisposable
{
    /// <summary>
    /// A null that carries its type, for the calls to Commit that send no headers.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string?>? NoHeaders = null;
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Starts one request and gathers what its callback got, how often it ran and whether each run
    /// was on the main thread. It fails if the callback ran before the starting call returned. The
    /// three extra steps give a repeated callback the chance to show up in the count.
    /// </summary>
    private (int Status, string? Text, int Calls, bool OnMain) GetText(Action<Action<int, string?>> start)
    {
        int status = 0, calls = 0;
        string? text = null;
        var onMain = true;
        start((s, t) =>
        {
            calls++;
            onMain &= MainThread.IsMainThread;
            (status, text) = (s, t);
        });
        Assert.Equal(0, calls);
        host.Until(() => calls > 0, "the HTTP callback");
        host.Step(3);
        return (status, text, calls, onMain);
    }

    /// <summary>
    /// Failures of the connection come back as 404 with empty text: time-outs, an unknown host, a
    /// refused port. The trickle row shows that the time-out covers the whole request and not the
    /// gap between pieces: 40 pieces at 50 ms take about 2 s, and 600 ms ends it although data
    /// keeps coming. The three text rows must give the same string whatever encoding the server
    /// used.
    /// </summary>
    [Theory]
    [InlineData("/empty", 10000, 200, "")]
    [InlineData("/status/403", 10000, 403, "")]
    [InlineData("/status/500", 10000, 500, "")]
    [InlineData("/bytes/5", 10000, 200, "\0\u0001\u0002\u0003\u0004")]
    [InlineData("/redirect", 10000, 200, "\0\u0001\u0002\u0003\u0004")]
    [InlineData("/slow?ms=5000", 300, 404, "")]
    [InlineData("/stall", 400, 404, "")]
    [InlineData("/trickle?every=50&count=40", 600, 404, "")]
    [InlineData("http://no-such-host.invalid/x", 2000, 404, "")]
    [InlineData("http://127.0.0.1:1/refused", 2000, 404, "")]
    [InlineData("/text", 10000, 200, "héllo wörld")]
    [InlineData("/text?enc=utf-16", 10000, 200, "héllo wörld")]
    [InlineData("/text?enc=latin1", 10000, 200, "héllo wörld")]
    public void HttpGet_gives_status_and_text(string path, int timeOut, int status, string text)
    {
        // Paths starting with a slash go to the loopback server; anything else is used as the
        // whole address.
        var url = path.StartsWith('/') ? server.Url(path) : path;
        var result = GetText(cb => HttpUtil.HttpGet(url, timeOut, null, cb));
        Assert.Equal((status, text, 1, true), result);
    }

    /// <summary>
    /// -1 marks a failure that is neither an HTTP status nor a connection error; the text then
    /// holds the message instead of a body.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("http://exa mple/")]
    [InlineData("/text?enc=gzip")]
    public void HttpGet_failures_other_than_the_web_give_minus_one_and_the_message(string path)
    {
        var url = path.StartsWith('/') ? server.Url(path) : path;
        var (status, text, calls, _) = GetText(cb => HttpUtil.HttpGet(url, 5000, null, cb));
        Assert.Equal((-1, 1), (status, calls));
        Assert.False(string.IsNullOrEmpty(text));
    }

    [Fact]
    public void HttpGetBytes_delivers_a_2500_byte_body_in_one_array_and_failures_without_bytes()
    {
        var results = new List<(int, byte[]?)>();
        HttpUtil.HttpGetBytes(server.Url("/bytes/2500?chunk=97"), 10000, null, (s, b) => results.Add((s, b)));
        HttpUtil.HttpGetBytes("not a url", 10000, null, (s, b) => results.Add((s, b)));
        HttpUtil.HttpGetBytes(server.Url("/status/403"), 10000, null, (s, b) => results.Add((s, b)));
        HttpUtil.HttpGetBytes("http://no-such-host.invalid/", 2000, null, (s, b) => results.Add((s, b)));
        host.Until(() => results.Count == 4, "four byte callbacks");

        // The four requests may finish in any order, so results are looked up by status.
        // ToDictionary throws on a repeated key, so each request must have given a different
        // status.
        var byStatus = results.ToDictionary(r => r.Item1, r => r.Item2);
        Assert.Equal(LoopbackHttpServer.Pattern(2500), byStatus[200]);
        Assert.Null(byStatus[-1]);
        Assert.Null(byStatus[403]);
        Assert.Null(byStatus[404]);
    }

    [Fact]
    public void Callbacks_of_one_frame_come_in_start_order_and_never_inside_the_call()
    {
        var order = new List<string>();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            HttpUtil.HttpGet(server.Url("/bytes/3"), 10000, null, (_, _) => order.Add(name));
            // Checked after each start: no frame has been stepped yet, so no callback may have
            // run.
            Assert.Empty(order);
        }

        // Waits without stepping, so all four results are ready together and a single step must
        // deliver them. The order then shows the start order, not the order in which the workers
        // finished.
        Frames.WaitForWorkers();
        host.Step();
        Assert.Equal(["a", "b", "c", "d"], order);
    }

    /// <summary>
    /// Runs a request that must succeed and returns the server's account of it: method, headers and
    /// body as they arrived.
    /// </summary>
    private EchoReply Echo(Action<Action<int, string?>> start)
    {
        var (status, text, _, _) = GetText(start);
        Assert.Equal(200, status);
        return JsonSerializer.Deserialize<EchoReply>(text!)!;
    }

    [Fact]
    public void Put_forms_send_the_body_as_given()
    {
        // An empty string sends no content type, while the non-empty string below is sent as a
        // form. The byte form adds no type even with a body.
        var empty = Echo(cb => HttpUtil.HttpPut(server.Url("/echo"), "", 10000, null, cb));
        Assert.Equal(("PUT", 0L), (empty.Method, empty.BodyLength));
        Assert.False(empty.Headers.ContainsKey("content-type"));

        var form = Echo(cb => HttpUtil.HttpPut(server.Url("/echo"), "a=ü", 10000, new Dictionary<string, string> { ["authorization"] = "sig" }, cb));
        Assert.Equal(("a=ü", "application/x-www-form-urlencoded", "sig"), (form.Body, form.Headers["content-type"], form.Headers["authorization"]));

        var bytes = Echo(cb => HttpUtil.HttpPutBytes(server.Url("/echo"), Encoding.UTF8.GetBytes("raw"), 10000, null, cb));
        Assert.Equal(("raw", 3L), (bytes.Body, bytes.BodyLength));
        Assert.False(bytes.Headers.ContainsKey("content-type"));
    }

    [Fact]
    public void HttpRequest_posts_the_utf8_length_and_takes_any_header()
    {
        var headers = new Dictionary<string, string?> { ["X-Token"] = "t1", ["Content-Type"] = "text/plain", ["X-None"] = null };
        var reply = Echo(cb => HttpUtil.HttpRequest(server.Url("/echo"), "名字=值", 10000, headers, cb));

        Assert.Equal("POST", reply.Method);
        // The text has 4 characters but 10 bytes in UTF-8: three characters of 3 bytes each and
        // the equals sign. A length counted in characters would cut the body short.
        Assert.Equal(Encoding.UTF8.GetByteCount("名字=值").ToString(), reply.Headers["content-length"]);
        Assert.Equal("名字=值", reply.Body);
        Assert.Equal("t1", reply.Headers["x-token"]);

        // The form body's own type is set after the caller's headers.
        Assert.Equal("application/x-www-form-urlencoded", reply.Headers["content-type"]);
    }

    [Fact]
    public void InheritWebHeaders_maps_content_headers_onto_the_content()
    {
        // HttpRequestMessage keeps content headers on its Content, which is null for this new
        // request, so ApplyTo has to supply one to carry Content-Type. The User-Agent value is not
        // well formed and must still pass unchanged; a line break is refused as soon as the header
        // is added.
        var headers = new HttpUtil.InheritWebHeaders();
        headers.AddHeaderWithoutValidate("Content-Type", "text/plain");
        headers.AddHeaderWithoutValidate("User-Agent", "not/validated (((");
        using var request = new HttpRequestMessage(HttpMethod.Post, "http://127.0.0.1/");
        headers.ApplyTo(request);

        Assert.Equal("text/plain", request.Content!.Headers.ContentType!.MediaType);
        Assert.Equal("not/validated (((", string.Join(" ", request.Headers.GetValues("User-Agent")));
        Assert.Throws<ArgumentException>(() => headers.AddHeaderWithoutValidate("X-A", "v\r\nX-Injected: 1"));
    }

    [Theory]
    [InlineData("X-Evil", "v\r\nX-Injected: 1")]
    [InlineData("X-Evil", "v\nX-Injected: 1")]
    [InlineData("X-Evil\r\nX-Injected", "1")]
    public void A_header_with_a_line_break_is_refused_before_anything_is_sent_in_every_form(string name, string value)
    {
        var map = new Dictionary<string, string> { [name] = value };
        var loose = new Dictionary<string, string?> { [name] = value };
        // The server is shared with other tests, so its count is compared with the value before
        // the calls, not with zero.
        var before = server.RequestCount;
        var statuses = new List<int>();
        HttpUtil.HttpGet(server.Url("/echo"), 5000, map, (s, _) => statuses.Add(s));
        HttpUtil.HttpGetBytes(server.Url("/echo"), 5000, map, (s, _) => statuses.Add(s));
        HttpUtil.HttpPut(server.Url("/echo"), "d", 5000, map, (s, _) => statuses.Add(s));
        HttpUtil.HttpPutBytes(server.Url("/echo"), [1], 5000, map, (s, _) => statuses.Add(s));
        HttpUtil.HttpRequest(server.Url("/echo"), "d", 5000, loose, (s, _) => statuses.Add(s));
        // Commit blocks and adds its status at once; the other five arrive while the host steps,
        // which makes six in all.
        statuses.Add(HttpUtil.Commit(server.Url("/echo"), "d", 5000, loose, out _));
        host.Until(() => statuses.Count == 6, "six results");

        Assert.All(statuses, s => Assert.Equal(-1, s));
        // Read only after all six results are in, when no call can still be about to send.
        Assert.Equal(before, server.RequestCount);
    }

    [Fact]
    public void Commit_blocks_and_gives_status_and_text_by_its_own_rules()
    {
        Assert.Equal(200, HttpUtil.Commit(server.Url("/echo"), "k=v", 10000, new Dictionary<string, string?> { ["X-A"] = "1" }, out var text));
        var echo = JsonSerializer.Deserialize<EchoReply>(text)!;
        Assert.Equal(("POST", "k=v", "1", "application/x-www-form-urlencoded"), (echo.Method, echo.Body, echo.Headers["x-a"], echo.Headers["content-type"]));

        Assert.Equal(403, HttpUtil.Commit(server.Url("/status/403"), "", 10000, NoHeaders, out text));
        Assert.Equal("", text);
        Assert.Equal(404, HttpUtil.Commit("http://no-such-host.invalid/", "", 2000, NoHeaders, out text));
        Assert.Equal(404, HttpUtil.Commit(server.Url("/slow?ms=5000"), "", 300, NoHeaders, out _));
        // An address that does not parse throws here, where the callback forms report -1. A header
        // with a line break still gives -1 from Commit.
        Assert.ThrowsAny<Exception>(() => HttpUtil.Commit("not a url", "", 2000, NoHeaders, out _));
        Assert.ThrowsAny<ArgumentException>(() => HttpUtil.Commit(server.Url("/text?enc=gzip"), "", 2000, NoHeaders, out _));
    }
}

/// <summary>The script forms, called from a real script state through the generated binding.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class HttpUtilScriptTests(LoopbackHttpServer server)
{
    /// <summary>
    /// The table is read as name, value, name, value. A last name without a value is dropped, a
    /// repeated name keeps its later value, and a value that is not text becomes null. A name that
    /// is not text throws, and the message gives its position counted from 1: in {'a', '1', 7, 'x'}
    /// the 7 is entry 3. A nil table gives no headers.
    /// </summary>
    [Fact]
    public void Script_header_tables_convert_by_pairs_and_a_name_that_is_not_text_fails_the_call()
    {
        using var lua = new Quarry.Framework.Tests.script.LuaHost();
        Dictionary<string, string?> Headers(string table) => HttpUtil.ScriptHeaders((LuaTableRef?)lua.Eval(table));

        Assert.Equal(new Dictionary<string, string?> { ["a"] = "1", ["b"] = "2" }, Headers("{'a', '1', 'b', '2', 'c'}"));
        Assert.Equal(new Dictionary<string, string?> { ["a"] = "2", ["n"] = null }, Headers("{'a', '1', 'a', '2', 'n', 5}"));
        Assert.Empty(Headers("nil"));
        Assert.Contains("entry 3", Assert.Throws<ArgumentException>(() => Headers("{'a', '1', 7, 'x'}")).Message);
        // The same failure reaches the script as an error from the call itself, not through the
        // callback.
        Assert.Contains("entry 1", lua.Error("HttpUtil.HttpGetInLua('http://x.invalid/', 100, {7, 'x'}, nil)"));
    }

    [Fact]
    public void A_script_get_sends_the_table_headers_and_calls_the_script_function_once()
    {
        using var lua = new Quarry.Framework.Tests.script.LuaHost();
        // With two dollar signs only doubled braces interpolate, so the single braces of the Lua
        // table stay as they are. The unpaired 'odd' must not stop the request.
        lua.Run($$"""
            calls = 0
            HttpUtil.HttpGetInLua('{{server.Url("/echo")}}', 10000, {'X-Script', 'yes', 'odd'}, function(status, text)
                calls = calls + 1; got_status = status; got_text = text
            end)
            """);
        // No frame has been stepped, so the callback cannot have run yet. Lua integers arrive as
        // long, hence the L on the numbers.
        Assert.Equal(0L, lua.Eval("calls"));
        lua.Host.StepUntil(() => (long)lua.Eval("calls")! == 1, 15, "the script callback");
        lua.Host.Step(3);
        Assert.Equal(1L, lua.Eval("calls"));
        Assert.Equal(200L, lua.Eval("got_status"));
        var echo = JsonSerializer.Deserialize<EchoReply>((string)lua.Eval("got_text")!)!;
        Assert.Equal("yes", echo.Headers["x-script"]);
    }

    [Fact]
    public void A_callback_of_a_restarted_state_is_dropped_with_a_warning()
    {
        using var lua = new Quarry.Framework.Tests.script.LuaHost();
        // The answer takes 300 ms, so the state is restarted while the request is still under way
        // and its callback belongs to the old state.
        lua.Run($"HttpUtil.HttpGetInLua('{server.Url("/slow?ms=300")}', 10000, nil, function() late = true end)");
        lua.Mgr.Restart();
        // The request must have ended before the frames are stepped; otherwise they could pass
        // before there was a callback to drop, and no warning would be logged.
        Frames.WaitForWorkers();
        lua.Host.Step(3);
        Assert.True(lua.Host.Logs.Contains("dropped a call of a script function", Quarry.Engine.Logging.LogLevel.Warning));
        Assert.Null(lua.Eval("late"));
    }
}
