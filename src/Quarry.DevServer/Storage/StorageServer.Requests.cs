/*
 * Answers the requests of the storage server. HandleAsync looks up the fault for the path and
 * applies the kinds that act before a reply exists, then ReplyAsync checks the signature and picks
 * a route, GetObject or PutObjectAsync. These return a finished StorageReply, which SendAsync logs
 * and then sends, breaking the body if the fault asks for it. HandleAsync disposes the reply, and
 * with it any open object stream, once sending ends. A null reply means that the upload broke off,
 * so the connection is dropped unanswered.
 */
using System.Globalization;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Quarry.DevServer.Storage;

public sealed partial class StorageServer
{
    /// <summary>
    /// The most body bytes SendAsync holds in memory for one answer, whatever the object's size.
    /// </summary>
    private const int CopyBufferSize = 81920;

    /// <summary>
    /// One request: faults that act before anything else, then the endpoint or the object, then faults on the
    /// body; the request log line is written before the answer goes out.
    /// </summary>
    private async Task HandleAsync(HttpContext context)
    {
        // Upper case lets the case-sensitive method comparisons further on match a request sent as
        // "get".
        var method = context.Request.Method.ToUpperInvariant();
        var path = context.Request.Path.HasValue ? context.Request.Path.Value! : "/";
        // The escaped form keeps a log line at four space-separated fields: "/res/a b.txt" is
        // logged as "/res/a%20b.txt", while faults, routes and objects are matched on the decoded
        // path.
        var logPath = context.Request.Path.HasValue ? context.Request.Path.ToUriComponent() : "/";
        // Cancelled by the client leaving or by StopAsync, so a delay or a hang ends in either
        // case.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        var token = linked.Token;
        // Looked up once: changing the fault list while this request runs does not alter its
        // outcome.
        var fault = Faults.Find(path);
        var kind = fault?.Fault.Kind;
        try
        {
            // Only the delay falls through to normal handling afterwards.
            if (kind == StorageFaultKind.Delay)
                await Task.Delay(fault!.Fault.Value, token).ConfigureAwait(false);
            if (kind == StorageFaultKind.Forbidden)
            {
                // Refused before the signature check and before the body is read, which is why a
                // PUT stores nothing.
                using var refused = StorageReply.Text(StatusCodes.Status403Forbidden, "AccessDenied: a fault refuses this path");
                await SendAsync(context, method, logPath, refused, null, token).ConfigureAwait(false);
                return;
            }

            // Without a body to break, these faults leave the request unanswered.
            if (kind == StorageFaultKind.Vanish || (kind is StorageFaultKind.CutOff or StorageFaultKind.Stall && method != HttpMethods.Get))
            {
                // Logged before the hang, so the line can be read while the client is still
                // waiting.
                WriteRequestLine(method, logPath, 0, 0);
                if (kind == StorageFaultKind.Stall)
                    await HangAsync(token).ConfigureAwait(false);
                context.Abort();
                return;
            }

            using var reply = await ReplyAsync(context, method, path, token).ConfigureAwait(false);
            if (reply == null)
            {
                // The client went away part-way through its body.
                WriteRequestLine(method, logPath, 0, 0);
                context.Abort();
                return;
            }

            await SendAsync(context, method, logPath, reply, fault, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            context.Abort();
        }
        catch (Exception e) when (e is IOException or ConnectionResetException && context.RequestAborted.IsCancellationRequested)
        {
            // The client hung up while the answer was going out.
        }
    }

    private async Task<StorageReply?> ReplyAsync(HttpContext context, string method, string path, CancellationToken token)
    {
        // The first match wins, so order in the array decides between routes for the same method
        // and path.
        var route = Array.Find(routes, r => string.Equals(r.Method, method, StringComparison.OrdinalIgnoreCase) && string.Equals(r.Path, path, StringComparison.Ordinal));
        // Only a matching unsigned route skips the check; a path without a route is always
        // checked.
        if (route == null || route.Signed)
        {
            var problem = StorageSignature.Check(context.Request, path, credentials, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            if (problem != null)
            {
                LogRefused(Logger, method, context.Request.Path.ToUriComponent(), problem);
                return StorageReply.Text(StatusCodes.Status403Forbidden, "AccessDenied: " + problem);
            }
        }

        // A route hides an object only for its own method: with a POST route on a path, a GET
        // there still reads the object.
        if (route != null)
            return await route.Handle(context, this).ConfigureAwait(false);

        return method switch
        {
            "GET" => GetObject(context.Request, path, head: false),
            "HEAD" => GetObject(context.Request, path, head: true),
            "PUT" => await PutObjectAsync(context, path, token).ConfigureAwait(false),
            _ => StorageReply.Text(StatusCodes.Status405MethodNotAllowed, "MethodNotAllowed"),
        };
    }

    private StorageReply GetObject(HttpRequest request, string path, bool head)
    {
        var file = Store.Resolve(path, out var problem);
        if (file == null)
            return StorageReply.Text(StatusCodes.Status400BadRequest, "InvalidObjectName: " + problem);
        var stored = Store.Open(file);
        if (stored == null)
            return StorageReply.Text(StatusCodes.Status404NotFound, "NoSuchKey");

        var status = Preconditions(request, stored.ETag, stored.LastModified);
        StorageReply reply;
        // The stored object is closed here unless its stream passes to the reply. Its ETag,
        // LastModified and Length are read after Dispose, so they must stay readable then.
        if (status != StatusCodes.Status200OK)
        {
            stored.Dispose();
            reply = StorageReply.Empty(status);
        }
        else if (head)
        {
            stored.Dispose();
            reply = StorageReply.Announce(status, stored.Length);
        }
        else
        {
            reply = StorageReply.Stream(status, stored.Content, stored.Length);
            reply.Headers[HeaderNames.ContentType] = "application/octet-stream";
        }

        reply.Headers[HeaderNames.ETag] = stored.ETag;
        reply.Headers[HeaderNames.LastModified] = stored.LastModified.ToString("R", CultureInfo.InvariantCulture);
        return reply;
    }

    /// <summary>200 to answer as usual, 304 when a GET's copy is current, 412 when a condition fails.</summary>
    private static int Preconditions(HttpRequest request, string etag, DateTimeOffset lastModified)
    {
        var headers = request.GetTypedHeaders();
        // HTTP dates carry whole seconds. An object changed at 12:00:00.7 is announced as
        // 12:00:00; untruncated, it would count as newer than the date a client sends back and
        // never give 304.
        var modified = TruncateToSeconds(lastModified);
        // Entity tags outrank dates: when If-Match is present, If-Unmodified-Since is ignored, and
        // likewise for the If-None-Match pair below.
        if (headers.IfMatch.Count > 0)
        {
            // Tag keeps its quotes but not a W/ prefix, so etag must be in quoted form, and
            // W/"abc" matches "abc".
            if (!headers.IfMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Tag.Value == etag))
                return StatusCodes.Status412PreconditionFailed;
        }
        else if (headers.IfUnmodifiedSince is { } unmodifiedSince && modified > unmodifiedSince)
        {
            return StatusCodes.Status412PreconditionFailed;
        }

        if (headers.IfNoneMatch.Count > 0)
        {
            if (headers.IfNoneMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Tag.Value == etag))
                return StatusCodes.Status304NotModified;
        }
        else if (headers.IfModifiedSince is { } modifiedSince && modified <= modifiedSince)
        {
            return StatusCodes.Status304NotModified;
        }

        return StatusCodes.Status200OK;
    }

    private async Task<StorageReply?> PutObjectAsync(HttpContext context, string path, CancellationToken token)
    {
        var file = Store.Resolve(path, out var problem);
        if (file == null)
            return StorageReply.Text(StatusCodes.Status400BadRequest, "InvalidObjectName: " + problem);

        var headers = context.Request.GetTypedHeaders();
        // Null means an unconditional write.
        Func<bool>? mayReplace = null;
        if (headers.IfMatch.Count > 0 || headers.IfNoneMatch.Count > 0)
        {
            // Checked against the object as it is when the new one is about to replace it.
            mayReplace = () =>
            {
                // With no object stored, If-Match fails even for "*", while If-None-Match passes;
                // "If-None-Match: *" therefore creates an object but never replaces one.
                using var current = Store.Open(file);
                if (headers.IfMatch.Count > 0 && (current == null || !headers.IfMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Tag.Value == current.ETag)))
                    return false;
                return current == null || !headers.IfNoneMatch.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Tag.Value == current.ETag);
            };
        }

        try
        {
            var (etag, length) = await Store.WriteAsync(file, context.Request.Body, mayReplace, token).ConfigureAwait(false);
            var reply = StorageReply.Empty(StatusCodes.Status200OK);
            reply.Headers[HeaderNames.ETag] = etag;
            // Makes the log show the bytes stored; the empty answer would otherwise count as 0.
            reply.ReceivedBytes = length;
            return reply;
        }
        catch (ObjectStorePreconditionException)
        {
            return StorageReply.Empty(StatusCodes.Status412PreconditionFailed);
        }
        catch (Exception e) when (e is BadHttpRequestException or ConnectionResetException || token.IsCancellationRequested)
        {
            // Fewer bytes than announced, or a dropped connection: nothing is stored.
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The preceding clause must stay ahead of this one: BadHttpRequestException and
            // ConnectionResetException are IOExceptions too, and a broken upload would otherwise
            // be answered with 409.
            return StorageReply.Text(StatusCodes.Status409Conflict, "ObjectPathTaken: " + e.Message);
        }
    }

    private async Task SendAsync(HttpContext context, string method, string logPath, StorageReply reply, StorageFaults.Entry? fault, CancellationToken token)
    {
        var length = reply.HasBody ? reply.Length : 0;
        var toSend = length;
        var wrong = false;
        var kind = fault?.Fault.Kind;
        // Body faults touch only a GET answered 200, so a 304 or 404 does not use up one of the N
        // wrong answers.
        if (reply.HasBody && reply.Status == StatusCodes.Status200OK && method == HttpMethods.Get)
        {
            if (kind == StorageFaultKind.WrongBytes)
                wrong = fault!.TakeWrongAnswer();
            else if (kind is StorageFaultKind.CutOff or StorageFaultKind.Stall)
                toSend = length / 2;
        }

        // Shows what is really sent: a cut-off object of 1001 bytes is logged with 500.
        WriteRequestLine(method, logPath, reply.Status, reply.ReceivedBytes ?? toSend);

        var response = context.Response;
        response.StatusCode = reply.Status;
        foreach (var (name, value) in reply.Headers)
            response.Headers[name] = value;
        // The full length is announced even when only half follows, which lets the client notice
        // the missing rest.
        if (reply.HasBody || method == HttpMethods.Head)
            response.ContentLength = reply.Length;
        else if (reply.Status != StatusCodes.Status304NotModified)
            response.ContentLength = 0;
        if (!reply.HasBody || method == HttpMethods.Head)
            return;

        await response.StartAsync(token).ConfigureAwait(false);
        var buffer = new byte[CopyBufferSize];
        for (long sent = 0; sent < toSend;)
        {
            // Capping the read at what remains makes the cut exact: for 100000 bytes to send, at
            // most 81920 and then 18080.
            var read = await reply.Body!.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, toSend - sent)), token).ConfigureAwait(false);
            if (read == 0)
                break;
            if (wrong)
            {
                // Flipping all bits changes every byte for certain and keeps the length, so only a
                // check of the content reveals it.
                for (var i = 0; i < read; i++)
                    buffer[i] ^= 0xFF;
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            sent += read;
        }

        // An empty object also ends here under cut-off or stall, since half of 0 is still the
        // whole length.
        if (toSend == length)
            return;
        // Pushes the first half out to the client before the hang or the abort.
        await response.Body.FlushAsync(token).ConfigureAwait(false);
        if (kind == StorageFaultKind.Stall)
            await HangAsync(token).ConfigureAwait(false);
        context.Abort();
    }

    /// <summary>
    /// Write returns the line even when no log file is set, so the debug log gets it either way.
    /// </summary>
    private void WriteRequestLine(string method, string logPath, int status, long bytes)
        => LogRequest(Logger, requestLog.Write(method, logPath, status, bytes));

    /// <summary>Waits until the client gives up or the server stops.</summary>
    private static async Task HangAsync(CancellationToken token)
    {
        // Cancellation is the expected end and is swallowed, so that the caller goes on to its own
        // Abort.
        try
        {
            await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static DateTimeOffset TruncateToSeconds(DateTimeOffset time) =>
        new(time.Ticks - (time.Ticks % TimeSpan.TicksPerSecond), time.Offset);
}
