/*
 * Checks the faults a storage server can be told to play, both over real loopback requests and in
 * their text form. Each HTTP test starts its own server through Seeded, which passes on the fault
 * texts and writes three objects, then sends signed requests and compares the answer, the stored
 * files and the request log. A log line reads method, path, status and byte count, so it shows
 * what the server sent even when the client got only an exception. The last three tests need no
 * server and pin the parsing and path matching that the others rest on.
 */
using System.Net;
using Quarry.DevServer.Storage;
using Quarry.Tests.Shared;

namespace Quarry.Framework.Tests.DevServer;

public sealed class StorageFaultTests
{
    /// <summary>
    /// The length matters below: the cut-off and stall tests expect exactly half of it, 500 bytes,
    /// in the log and in the buffer.
    /// </summary>
    private static readonly byte[] Content = LoopbackHttpServer.Pattern(1000);

    /// <summary>
    /// Objects are written straight to disk, not by PUT, so a fault on a path can't block its own
    /// seeding and the log holds only the requests a test sends.
    /// </summary>
    private static StorageHarness Seeded(params string[] faults)
    {
        var storage = new StorageHarness(faults);
        storage.Seed("/res/a.bin", Content);
        storage.Seed("/res/b.bin", Content);
        storage.Seed("/log_battlex/c.bin", Content);
        return storage;
    }

    [Fact]
    public void A_403_fault_refuses_the_path_and_everything_under_a_slash_prefix_and_a_put_stores_nothing()
    {
        // The first fault ends in a slash and so covers all of /res/, while the second names one
        // object exactly.
        using var storage = Seeded("/res/=403", "/log_battlex/c.bin=403");
        storage.Seed("/other/d.bin", Content);
        using (var get = storage.Get("/res/a.bin"))
            Assert.Equal(HttpStatusCode.Forbidden, get.StatusCode);
        using (var put = storage.Put("/res/new.bin", [1]))
            Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);
        // The 403 alone would not show that the body was dropped, so the disk is checked too.
        Assert.False(File.Exists(storage.FileOf("/res/new.bin")));
        using (var exact = storage.Get("/log_battlex/c.bin"))
            Assert.Equal(HttpStatusCode.Forbidden, exact.StatusCode);
        using (var untouched = storage.Get("/other/d.bin"))
            Assert.Equal(HttpStatusCode.OK, untouched.StatusCode);
        // Cuts each line at its last space to drop the byte count, because the size of a refusal's
        // body is not fixed here: "GET /res/a.bin 403 n" becomes "GET /res/a.bin 403".
        Assert.Equal(["GET /res/a.bin 403", "PUT /res/new.bin 403", "GET /log_battlex/c.bin 403", "GET /other/d.bin 200"], storage.LogLines.Select(l => l[..l.LastIndexOf(' ')]));
    }

    [Fact]
    public void Wrong_bytes_alters_the_first_n_answers_under_the_true_length_and_tag_then_answers_true()
    {
        using var storage = Seeded("/res/a.bin=wrong-bytes:2");
        // Sent before the GETs on purpose: if it counted as one of the two wrong answers, the
        // second GET would already be true and the check on bodies[1] would fail.
        using (var head = StorageHarness.Send(storage.Signed(HttpMethod.Head, "/res/a.bin")))
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        var bodies = new List<(byte[] Body, long? Length, string Tag)>();
        for (var i = 0; i < 3; i++)
        {
            using var get = storage.Get("/res/a.bin");
            bodies.Add((StorageHarness.Bytes(get), get.Content.Headers.ContentLength, get.Headers.ETag!.Tag));
        }

        // A HEAD carries no body and uses up none of the wrong answers.
        Assert.All(bodies, b => Assert.Equal((1000L, bodies[2].Tag), (b.Length!.Value, b.Tag)));
        Assert.NotEqual(Content, bodies[0].Body);
        Assert.NotEqual(Content, bodies[1].Body);
        Assert.Equal(Content, bodies[2].Body);
        // Stricter than the inequality above, which one altered byte would satisfy: here each of
        // the 1000 positions must differ.
        Assert.All(Enumerable.Range(0, 1000), i => Assert.NotEqual(Content[i], bodies[0].Body[i]));
    }

    [Fact]
    public void Cut_off_announces_the_whole_length_sends_half_and_drops_the_connection()
    {
        using var storage = Seeded("/res/a.bin=cut-off");
        // Get reads the whole body before it returns, so the broken connection shows up as an
        // exception here and not at a later read.
        var failure = Record.Exception(() => storage.Get("/res/a.bin"));
        // The break may surface as either type. If the GET succeeded, failure is null and the
        // check fails.
        Assert.True(failure is HttpRequestException or IOException, failure?.ToString());
        // The status is 200 because the headers had gone out before the cut, and 500 counts the
        // body bytes sent.
        Assert.Equal("GET /res/a.bin 200 500", storage.LogLines.Last());
        // An object outside the fault must still be served after the dropped connection.
        using var other = storage.Get("/res/b.bin");
        Assert.Equal(Content, StorageHarness.Bytes(other));
    }

    [Fact]
    public async Task Stall_sends_headers_and_half_then_nothing_until_the_client_gives_up()
    {
        using var storage = Seeded("/res/a.bin=stall");
        // Returns as soon as the headers are in. The default option would wait for the full body,
        // which never comes.
        using var response = StorageHarness.Send(storage.Signed(HttpMethod.Get, "/res/a.bin"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal((HttpStatusCode.OK, 1000L), (response.StatusCode, response.Content.Headers.ContentLength!.Value));
        using var body = response.Content.ReadAsStream();
        var buffer = new byte[1000];
        var got = 0;
        // One Read may return fewer bytes than asked for, so the pieces are added up until the
        // first half is there.
        while (got < 500)
            got += body.Read(buffer, got, buffer.Length - got);
        Assert.Equal(Content.AsSpan(0, 500).ToArray(), buffer.AsSpan(0, 500).ToArray());

        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // Tells a stall from a cut: had the server closed the connection, ReadExactlyAsync would
        // throw EndOfStreamException, which is not a cancellation, and the test would fail.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await body.ReadExactlyAsync(buffer.AsMemory(500), giveUp.Token));
        Assert.Equal("GET /res/a.bin 200 500", storage.LogLines.Last());
    }

    [Fact]
    public void Vanish_drops_the_connection_unanswered_and_a_put_stores_nothing()
    {
        using var storage = Seeded("/res/=vanish");
        Assert.ThrowsAny<HttpRequestException>(() => storage.Get("/res/a.bin"));
        Assert.ThrowsAny<HttpRequestException>(() => storage.Put("/res/new.bin", [1]));
        Assert.False(File.Exists(storage.FileOf("/res/new.bin")));
        // Status 0 with 0 bytes marks a request that got no answer. With no refusal body in play,
        // whole lines can be compared.
        Assert.Equal(["GET /res/a.bin 0 0", "PUT /res/new.bin 0 0"], storage.LogLines);
    }

    [Fact]
    public void Delay_holds_the_answer_then_gives_it_unchanged()
    {
        using var storage = Seeded("/res/a.bin=delay:20000", "/res/b.bin=delay:1");
        using (var quick = storage.Get("/res/b.bin"))
            Assert.Equal(Content, StorageHarness.Bytes(quick));

        // Held far longer than this client waits: no answer in time.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        // Only the token can end this wait at 300 ms, as the shared client's own timeout is 30
        // seconds.
        Assert.ThrowsAny<OperationCanceledException>(() => StorageHarness.Send(storage.Signed(HttpMethod.Get, "/res/a.bin"), token: giveUp.Token));
    }

    [Fact]
    public void Faults_set_in_process_take_effect_at_once_and_the_first_covering_one_wins()
    {
        using var storage = Seeded();
        storage.Server.Faults.Add("/res/a.bin=403");
        // This fault covers a.bin as well, so the order decides: a.bin meets the 403 first, while
        // b.bin matches only this one and is dropped.
        storage.Server.Faults.Add("/res/=vanish");
        using (var refused = storage.Get("/res/a.bin"))
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.ThrowsAny<HttpRequestException>(() => storage.Get("/res/b.bin"));
        Assert.Equal(["/res/a.bin=403", "/res/=vanish"], storage.Server.Faults.Current.Select(f => f.ToString()));

        storage.Server.Faults.Clear();
        // The same path lost its connection a moment ago, so a full answer shows that Clear acts
        // on the running server.
        using var ok = storage.Get("/res/b.bin");
        Assert.Equal(Content, StorageHarness.Bytes(ok));
    }

    /// <summary>
    /// The path ends at the last '=', as "/q=x=delay:0" shows: path "/q=x", kind delay, value 0.
    /// Kinds that take no number carry the value 0.
    /// </summary>
    [Theory]
    [InlineData("/a=403", "/a", StorageFaultKind.Forbidden, 0)]
    [InlineData("/log_battle/=403", "/log_battle/", StorageFaultKind.Forbidden, 0)]
    [InlineData("/a=wrong-bytes:3", "/a", StorageFaultKind.WrongBytes, 3)]
    [InlineData("/a=cut-off", "/a", StorageFaultKind.CutOff, 0)]
    [InlineData("/a=stall", "/a", StorageFaultKind.Stall, 0)]
    [InlineData("/a=vanish", "/a", StorageFaultKind.Vanish, 0)]
    [InlineData("/a=delay:250", "/a", StorageFaultKind.Delay, 250)]
    [InlineData("/q=x=delay:0", "/q=x", StorageFaultKind.Delay, 0)]
    public void Faults_read_from_their_command_line_form_and_write_it_back(string text, string path, StorageFaultKind kind, int value)
    {
        var fault = StorageFault.Parse(text);
        // Compares path, kind and value in one go, which works only while StorageFault has value
        // equality.
        Assert.Equal(new StorageFault(path, kind, value), fault);
        Assert.Equal(text, fault.ToString());
    }

    /// <summary>
    /// Each reason is a fragment of the message, not all of it. The lower bound depends on the
    /// kind: wrong-bytes:0 is refused here, while delay:0 is accepted above.
    /// </summary>
    [Theory]
    [InlineData("no-equals", "not PATH=KIND")]
    [InlineData("res/a=403", "must start with '/'")]
    [InlineData("/a=404", "unknown kind '404'")]
    [InlineData("/a=wrong-bytes:0", "'0' is not a whole number of at least 1")]
    [InlineData("/a=wrong-bytes:x", "'x' is not a whole number")]
    [InlineData("/a=delay:-5", "'-5' is not a whole number")]
    public void Malformed_faults_are_refused_with_the_reason(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => StorageFault.Parse(text));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The slash belongs to the prefix, so "/log_battle/" covers neither "/log_battlex/x" nor
    /// "/log_battle" itself. Without a final slash only an equal path matches, so "/res/a.bin2" is
    /// not covered.
    /// </summary>
    [Theory]
    [InlineData("/log_battle/", "/log_battle/aerror_log2/x.txt.gz", true)]
    [InlineData("/log_battle/", "/log_battlex/x", false)]
    [InlineData("/log_battle/", "/log_battle", false)]
    [InlineData("/res/a.bin", "/res/a.bin", true)]
    [InlineData("/res/a.bin", "/res/a.bin2", false)]
    public void A_path_ending_in_a_slash_covers_everything_under_it_and_others_only_themselves(string faultPath, string path, bool covered)
        => Assert.Equal(covered, new StorageFault(faultPath, StorageFaultKind.Forbidden).Covers(path));
}
