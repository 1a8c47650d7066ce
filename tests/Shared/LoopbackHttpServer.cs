/*
 * Runs a real HTTP server inside the test process, with routes that produce normal, slow, cut-off,
 * redirected and encoded replies on demand. The constructor creates FilesRoot, builds the app,
 * adds a counting middleware, registers the routes through Map, starts listening and only then
 * reads BaseUrl. A request passes the middleware, which updates requestCount and hits, and then
 * goes to its route. Tests can build addresses with Url, put files in FilesRoot and compare bodies
 * with Pattern; Dispose stops the server and removes the folder.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quarry.Tests.Shared;

/// <summary>
/// A Kestrel server on 127.0.0.1 with the routes the HTTP, download and web-request tests need.
/// Bodies of /bytes are deterministic: byte i is i % 251.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Keyed by method, a space and the path without its query, for example "GET /bytes/5"; keys
    /// are case-sensitive.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private int requestCount;

    public LoopbackHttpServer()
    {
        FilesRoot = Path.Combine(Path.GetTempPath(), "quarry-http-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(FilesRoot);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options =>
        {
            // Port 0 lets the system pick a free port, so several servers can run at once.
            options.Listen(IPAddress.Loopback, 0);
            options.Limits.MaxRequestBodySize = null;
        });
        app = builder.Build();
        // Counts before calling the route, so a request that is later aborted, stalls or matches
        // no route is counted too. Requests can run in parallel, hence the interlocked and
        // concurrent updates.
        app.Use(async (context, next) =>
        {
            Interlocked.Increment(ref requestCount);
            hits.AddOrUpdate(context.Request.Method + " " + context.Request.Path.Value, 1, (_, n) => n + 1);
            await next(context);
        });
        Map(app);
        app.StartAsync().GetAwaiter().GetResult();
        // The port is known only once the server has started, so the address has to be read after
        // StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Files served under /file/.</summary>
    public string FilesRoot { get; }

    public int RequestCount => Volatile.Read(ref requestCount);

    /// <summary>How many requests of <paramref name="method"/> reached <paramref name="path"/> so far.</summary>
    public int Hits(string method, string path) => hits.TryGetValue(method + " " + path, out var n) ? n : 0;

    public string Url(string path) => BaseUrl + path;

    public static byte[] Pattern(long length)
    {
        var bytes = new byte[length];
        // The remainder stays below 251, so the cast loses nothing: byte 250 is 250 and byte 251
        // is 0 again.
        for (var i = 0; i < length; i++)
            bytes[i] = (byte)(i % 251);
        return bytes;
    }

    private void Map(WebApplication web)
    {
        web.MapMethods("/empty", ["GET", "HEAD", "POST", "PUT"], () => Results.Ok());

        web.MapMethods("/status/{code:int}", ["GET", "POST", "PUT"], async (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            await c.Response.WriteAsync("error page body");
        });

        web.MapMethods("/bytes/{length:long}", ["GET", "HEAD"], async (HttpContext c, long length) =>
        {
            var chunk = int.TryParse(c.Request.Query["chunk"], out var k) ? k : 333;
            // Without a content length, as with chunked=1, Kestrel sends an HTTP/1.1 body in
            // chunked encoding. The header is set before the HEAD check so that HEAD reports the
            // size too.
            if (c.Request.Query["chunked"] != "1")
                c.Response.ContentLength = length;
            if (HttpMethods.IsHead(c.Request.Method))
                return;
            var buffer = new byte[chunk];
            // With length 700 and the default chunk this sends 333, 333 and 34 bytes. The counter
            // is a long and the buffer is reused, so bodies beyond 4 GiB need little memory.
            for (long sent = 0; sent < length;)
            {
                var n = (int)Math.Min(chunk, length - sent);
                // The index counts from the start of the body, not of the block, so the result
                // equals Pattern: the second block of 333 starts with 333 % 251 = 82.
                for (var i = 0; i < n; i++)
                    buffer[i] = (byte)((sent + i) % 251);
                await c.Response.Body.WriteAsync(buffer.AsMemory(0, n));
                await c.Response.Body.FlushAsync();
                sent += n;
            }
        });

        // Announces a length, sends half of it and drops the connection.
        web.MapGet("/short/{length:long}", async (HttpContext c, long length) =>
        {
            c.Response.ContentLength = length;
            await c.Response.Body.WriteAsync(Pattern(length / 2));
            await c.Response.Body.FlushAsync();
            // Gives the flushed bytes time to reach the client before the abort; otherwise it
            // might see the reset without them.
            await Task.Delay(50);
            c.Abort();
        });

        // Announces one length (it may pass 4 GiB), sends a pattern of another and drops the connection.
        web.MapGet("/cut/{announced:long}/{sent:long}", async (HttpContext c, long announced, long sent) =>
        {
            c.Response.ContentLength = announced;
            // The sent count has to stay within the announced one, since Kestrel throws when more
            // than the content length is written. The whole pattern is built in memory, whatever
            // is announced.
            await c.Response.Body.WriteAsync(Pattern(sent));
            await c.Response.Body.FlushAsync();
            await Task.Delay(50);
            c.Abort();
        });

        // Sends count blocks of 10 bytes, one every "every" milliseconds, with no announced length.
        web.MapGet("/trickle", async (HttpContext c) =>
        {
            // Both query values are required: a missing one reads as an empty string, and
            // int.Parse throws.
            var every = int.Parse(c.Request.Query["every"].ToString(), System.Globalization.CultureInfo.InvariantCulture);
            var count = int.Parse(c.Request.Query["count"].ToString(), System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    await c.Response.Body.WriteAsync(Pattern(10), c.RequestAborted);
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(every, c.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });

        // Sends the headers and a little of the body, then stalls.
        web.MapGet("/stall", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1000;
            await c.Response.Body.WriteAsync(Pattern(10));
            await c.Response.Body.FlushAsync();
            try
            {
                // The wait is bounded so that a client without a timeout is not held for ever; 990
                // announced bytes stay unsent.
                await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        });

        web.MapMethods("/slow", ["GET", "POST", "PUT"], async (HttpContext c) =>
        {
            var ms = int.TryParse(c.Request.Query["ms"], out var v) ? v : 5000;
            try
            {
                await Task.Delay(ms, c.RequestAborted);
                await c.Response.WriteAsync("late");
            }
            catch (OperationCanceledException)
            {
            }
        });

        // Body "héllo wörld" in the named text encoding, announced as the content-encoding; "gzip" really compresses.
        web.MapMethods("/text", ["GET", "POST"], async (HttpContext c) =>
        {
            var name = c.Request.Query["enc"].ToString();
            const string text = "héllo wörld";
            byte[] body;
            if (name == "gzip")
            {
                using var memory = new MemoryStream();
                // The gzip stream must be disposed before ToArray, because disposing writes the
                // last compressed data and the trailer.
                using (var gzip = new GZipStream(memory, CompressionLevel.Fastest, true))
                    gzip.Write(Encoding.UTF8.GetBytes(text));
                body = memory.ToArray();
            }
            else
            {
                body = name.Length == 0 ? Encoding.UTF8.GetBytes(text) : Encoding.GetEncoding(name).GetBytes(text);
            }

            if (name.Length > 0)
                c.Response.Headers.ContentEncoding = name;
            c.Response.ContentLength = body.Length;
            await c.Response.Body.WriteAsync(body);
        });

        web.MapGet("/redirect", (HttpContext c) =>
        {
            c.Response.StatusCode = 302;
            c.Response.Headers.Location = "/bytes/5";
            return Task.CompletedTask;
        });

        // A redirect to itself, for ever; its body would read as a result if the last 302 were taken for one.
        web.MapMethods("/loop", ["GET", "POST", "PUT"], async (HttpContext c) =>
        {
            c.Response.StatusCode = 302;
            c.Response.Headers.Location = "/loop";
            await c.Response.WriteAsync("redirect page body");
        });

        // Describes the request as JSON: method, headers, body (UTF-8 text) and body length.
        web.MapMethods("/echo", ["GET", "HEAD", "POST", "PUT"], async (HttpContext c) =>
        {
            using var memory = new MemoryStream();
            await c.Request.Body.CopyToAsync(memory);
            // Names are lower-cased so that tests can look them up in a case-sensitive dictionary;
            // repeated values are joined with commas.
            var headers = c.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
            // The length is counted in bytes, so it can exceed the text's: "é" is one character
            // and two bytes.
            var json = JsonSerializer.Serialize(new EchoReply(c.Request.Method, headers, Encoding.UTF8.GetString(memory.ToArray()), memory.Length));
            c.Response.ContentType = "application/json";
            await c.Response.WriteAsync(json);
        });

        // Files of FilesRoot with an entity tag (the MD5 of the content) on GET and HEAD.
        web.MapMethods("/etag/{**name}", ["GET", "HEAD"], async (HttpContext c, string name) =>
        {
            // GetFullPath resolves any ".." segments first, so the prefix test sees the final
            // location. The separator in the prefix keeps a sibling folder whose name merely
            // begins like FilesRoot from matching.
            var path = Path.GetFullPath(Path.Combine(FilesRoot, name));
            if (!path.StartsWith(FilesRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            {
                c.Response.StatusCode = 404;
                return;
            }

            var bytes = await File.ReadAllBytesAsync(path);
            // Hashed anew on each request, so rewriting a file with other content changes its tag,
            // and equal content gives an equal tag.
            c.Response.Headers.ETag = "\"" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) + "\"";
            c.Response.ContentLength = bytes.Length;
            if (!HttpMethods.IsHead(c.Request.Method))
                await c.Response.Body.WriteAsync(bytes);
        });

        web.MapGet("/file/{**name}", async (HttpContext c, string name) =>
        {
            var path = Path.GetFullPath(Path.Combine(FilesRoot, name));
            if (!path.StartsWith(FilesRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            {
                c.Response.StatusCode = 404;
                return;
            }

            c.Response.ContentLength = new FileInfo(path).Length;
            await c.Response.SendFileAsync(path);
        });
    }

    public void Dispose()
    {
        // The server is stopped before its folder goes, since the file routes read from it.
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        try
        {
            Directory.Delete(FilesRoot, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>What /echo saw.</summary>
public sealed record EchoReply(string Method, Dictionary<string, string> Headers, string Body, long BodyLength);
