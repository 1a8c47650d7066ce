/*
 * Checks request signing from the hash functions up to real requests. KUtil's hashes, date text
 * and authorization string are first compared with fixed values. SignedRequestTests then sends
 * that string as a header through HttpUtil and KFileUtil to a storage server, which accepts or
 * refuses it. UnvalidatedHeaderTests uses the echo address to show that unusual header values
 * arrive unchanged. Requests only make progress while the TestHost is stepped, so these tests
 * start them all and then wait once with host.Until.
 */
using System.Globalization;
using System.Text.Json;
using Quarry.Engine.Testing;
using Quarry.Framework.Tests.DevServer;
using Quarry.Tests.Shared;

using Quarry.Framework.Tests.net;

namespace Quarry.Framework.Tests.files;

public sealed class KUtilSigningTests
{
    /// <summary>
    /// The last row is two characters but six UTF-8 bytes, so hashing the text in another encoding
    /// would give a different digest.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("名字", "364bd1bf0580d2328e475cdd0ab24d0516a970a7")]
    public void SHA1Text_is_lower_case_hex_of_the_utf8_bytes(string text, string expected)
        => Assert.Equal(expected, KUtil.SHA1Text(text));

    [Theory]
    // RFC 2202 test cases 1 (a key of twenty 0x0b bytes) and 2.
    [InlineData("Hi There", "\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v\v", "b617318655057264e28bc0b6fb378c8ef146be00")]
    [InlineData("what do ya want for nothing?", "Jefe", "effcdf6ae5eb2fa2d27416d5f184df9c259a7c79")]
    public void HMACSHA1Text_is_lower_case_hex_under_the_utf8_key(string text, string key, string expected)
        => Assert.Equal(expected, KUtil.HMACSHA1Text(text, key));

    [Fact]
    public void FormatRfc822Date_writes_the_invariant_form_of_utc()
    {
        // Day and month names must stay English whatever the culture of the machine, because the
        // text is meant for a protocol header.
        Assert.Equal("Fri, 18 Dec 2026 01:17:27 GMT", KUtil.FormatRfc822Date(new DateTime(2026, 12, 18, 1, 17, 27, DateTimeKind.Utc)));
        // GMT is only a quoted literal in the pattern and sets no time zone. The two style flags
        // make the value be read as UTC and kept so; otherwise the difference below would be off
        // by the local offset.
        var now = DateTime.ParseExact(KUtil.FormatRfc822Date(), "ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        Assert.InRange((DateTime.UtcNow - now).TotalMinutes, -1, 1);
    }

    [Fact]
    public void The_signature_matches_an_independent_computation_with_the_host_line_url_encoded()
    {
        // Expected values computed with openssl over "put\n/log_battle/aerror_log2/x.txt.gz\n\nhost=127.0.0.1%3A8787\n".
        var auth = KUtil.GetAuditingServerDataAuth("127.0.0.1:8787", "/log_battle/aerror_log2/x.txt.gz", "AKIDtest", "secret-key-1", "put", 1800000000);
        // The passed time 1800000000 fixes the window: minus 60 gives 1799999940, plus 3600 gives
        // 1800003600. Without a fixed time the signature would change from second to second.
        Assert.Equal(
            "q-sign-algorithm=sha1&q-ak=AKIDtest&q-sign-time=1799999940;1800003600&q-key-time=1799999940;1800003600"
            + "&q-header-list=host&q-url-param-list=&q-signature=d12ddd68bd81deb15615dc07e0625c3737836d97",
            auth);
    }

    [Fact]
    public void The_key_time_runs_from_a_minute_before_to_an_hour_after_now()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var auth = KUtil.GetAuditingServerDataAuth("h", "/p", "id", "key", "get");
        // Picks the q-key-time part out of the string, drops its name and splits the rest at the
        // semicolon into start and end.
        var window = auth.Split('&').Single(p => p.StartsWith("q-key-time=", StringComparison.Ordinal))["q-key-time=".Length..].Split(';').Select(long.Parse).ToArray();
        // Allows one second either way around now - 60, as the clock may tick between reading now
        // and signing.
        Assert.InRange(window[0], now - 61, now - 59);
        // 3660 is the minute before plus the hour after. Both ends derive from one time, so no
        // tolerance is needed.
        Assert.Equal(window[0] + 3660, window[1]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_key_the_signature_throws(string? key)
    {
        // A missing key must stop the caller here, with a message that names it, rather than yield
        // a signature the server would refuse later.
        var e = Assert.Throws<InvalidOperationException>(() => KUtil.GetAuditingServerDataAuth("h", "/p", "id", key, "get"));
        Assert.Contains("signing key", e.Message, StringComparison.Ordinal);
    }
}

/// <summary>Signed requests through the framework's HTTP forms reach the storage server, which checks them.</summary>
public sealed class SignedRequestTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly StorageHarness storage = new();

    public void Dispose()
    {
        storage.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The signature covers path and method, so both must match the request that carries it. The
    /// path is given without the host, and the method in lower case.
    /// </summary>
    private Dictionary<string, string> Authorization(string path, string method) =>
        new() { ["authorization"] = KUtil.GetAuditingServerDataAuth(storage.Server.Host, path, StorageHarness.KeyId, StorageHarness.SecretKey, method) };

    [Fact]
    public void Get_put_and_download_carry_the_signature_header_unchanged_and_are_accepted()
    {
        storage.Seed("/res/v.json", "{\"v\":1}"u8.ToArray());
        var results = new List<(string Form, int Status, string? Text)>();
        HttpUtil.HttpGet(storage.Server.BaseUrl + "/res/v.json", 10000, Authorization("/res/v.json", "get"), (s, t) => results.Add(("get", s, t)));
        HttpUtil.HttpPutBytes(storage.Server.BaseUrl + "/up/b.bin", [1, 2, 3], 10000, Authorization("/up/b.bin", "put"), (s, t) => results.Add(("putbytes", s, t)));
        HttpUtil.HttpPut(storage.Server.BaseUrl + "/up/t.txt", "k=v", 10000, Authorization("/up/t.txt", "put"), (s, t) => results.Add(("put", s, t)));
        var dest = Path.Combine(host.DataDirectory, "dl", "v.json");
        // A download reports only an error text, so a status is made up for it, 200 for null and
        // -1 otherwise, to fit the same list as the other forms.
        KFileUtil.DownloadFile(storage.Server.BaseUrl + "/res/v.json", Authorization("/res/v.json", "get"), dest, (_, _) => { }, e => results.Add(("download", e == null ? 200 : -1, e)));
        host.Until(() => results.Count == 4, "four signed requests");

        // The four requests finish in any order; sorting by the form name makes the list
        // comparable.
        Assert.Equal([("download", 200, null), ("get", 200, "{\"v\":1}"), ("put", 200, ""), ("putbytes", 200, "")], results.OrderBy(r => r.Form));
        // The folder dl was not made by the test, so the download had to create it.
        Assert.Equal("{\"v\":1}", File.ReadAllText(dest));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(storage.FileOf("/up/b.bin")));
        Assert.Equal("k=v", File.ReadAllText(storage.FileOf("/up/t.txt")));
    }

    [Fact]
    public void A_signature_for_another_request_is_refused_with_403()
    {
        storage.Seed("/res/v.json", [1]);
        // Zero and the empty text mark requests that have not finished. A null error also ends the
        // wait, so a download accepted by mistake fails at the check below and not by running out
        // of time.
        int status = 0;
        string? error = "";
        // Signed for a different path than the one requested.
        HttpUtil.HttpGet(storage.Server.BaseUrl + "/res/v.json", 10000, Authorization("/res/other.json", "get"), (s, _) => status = s);
        // Here the path is right but the method is wrong: the string is signed for put, while a
        // download sends a GET.
        KFileUtil.DownloadFile(storage.Server.BaseUrl + "/res/v.json", Authorization("/res/v.json", "put"), Path.Combine(host.DataDirectory, "x"), (_, _) => { }, e => error = e);
        host.Until(() => status != 0 && error != "", "both refusals");
        Assert.Equal(403, status);
        Assert.Contains("403", error, StringComparison.Ordinal);
    }
}

/// <summary>A header value that is no token form passes as it is; line breaks are still refused (see HttpUtilTests).</summary>
[Collection(LoopbackCollection.Name)]
public sealed class UnvalidatedHeaderTests(LoopbackHttpServer server) : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The values break the usual syntax of their headers: an entity tag should be quoted, and a
    /// User-Agent comment needs its closing brackets. A client that parses header values before
    /// sending would reject or alter them.
    /// </summary>
    [Theory]
    [InlineData("authorization", "q-sign-algorithm=sha1&q-ak=id&q-sign-time=1;2&q-key-time=1;2&q-header-list=host&q-url-param-list=&q-signature=ab")]
    [InlineData("If-None-Match", "not-a-quoted-tag")]
    [InlineData("User-Agent", "(((")]
    public void Values_the_client_would_not_parse_are_sent_unchanged_by_every_form(string name, string value)
    {
        var headers = new Dictionary<string, string> { [name] = value };
        var texts = new List<string?>();
        HttpUtil.HttpGet(server.Url("/echo"), 10000, headers, (_, t) => texts.Add(t));
        HttpUtil.HttpPut(server.Url("/echo"), "d", 10000, headers, (_, t) => texts.Add(t));
        HttpUtil.HttpPutBytes(server.Url("/echo"), [1], 10000, headers, (_, t) => texts.Add(t));
        var dest = Path.Combine(host.DataDirectory, "echo.json");
        // Null already means success, so a separate text has to mark the download as unfinished.
        string? downloadError = "pending";
        KFileUtil.DownloadFile(server.Url("/echo"), headers, dest, (_, _) => { }, e => downloadError = e);
        host.Until(() => texts.Count == 3 && downloadError != "pending", "three requests and a download");

        Assert.Null(downloadError);
        // The three HttpUtil replies arrive as callback text and the download's reply is read from
        // its file; all four must show the same value.
        foreach (var text in texts.Append(File.ReadAllText(dest)))
        {
            var echo = JsonSerializer.Deserialize<EchoReply>(text!)!;
            // The echo reply lists header names in lower case, so the name is lowered for the
            // lookup while the value is compared exactly.
            Assert.Equal(value, echo.Headers[name.ToLowerInvariant()]);
        }

    }
}
