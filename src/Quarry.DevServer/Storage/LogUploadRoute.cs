using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Quarry.Framework;

namespace Quarry.DevServer.Storage;

/// <summary>
/// The log-file post the hot update sends, unsigned, to POST /log/upload: a JSON object whose "file_name" names
/// the client's log file and whose "client_battle_log" is the Base64 of the file compressed as one QuickLZ
/// level-1 packet (empty for an empty file). A body that decodes is answered 200 and the file kept as the
/// object "/_posted/{file_name}"; anything else is answered 400 with the reason, and nothing is kept.
/// </summary>
public static class LogUploadRoute
{
    public const string Path = "/log/upload";

    /// <summary>The directory under the root where posted files are kept.</summary>
    public const string PostedDirectory = "_posted";

    /// <summary>A post larger than this is refused before it is read.</summary>
    public const long MaxBodyBytes = 256L << 20;

    public static StorageRoute Route { get; } = new("POST", Path, Signed: false, HandleAsync);

    private static async Task<StorageReply> HandleAsync(HttpContext context, StorageServer server)
    {
        if (context.Request.ContentLength > MaxBodyBytes)
            return StorageReply.Text(StatusCodes.Status413PayloadTooLarge, "EntityTooLarge: a log post may hold at most " + MaxBodyBytes + " bytes");
        byte[] body;
        using (var buffer = new MemoryStream())
        {
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            if (buffer.Length > MaxBodyBytes)
                return StorageReply.Text(StatusCodes.Status413PayloadTooLarge, "EntityTooLarge: a log post may hold at most " + MaxBodyBytes + " bytes");
            body = buffer.ToArray();
        }

        var (name, content, problem) = Decode(body);
        if (problem != null)
            return Received(StorageReply.Text(StatusCodes.Status400BadRequest, "InvalidLogPost: " + problem), body.Length);
        await server.Store.WriteAsync("/" + PostedDirectory + "/" + name, content!).ConfigureAwait(false);
        return Received(StorageReply.Text(StatusCodes.Status200OK, "OK"), body.Length);
    }

    /// <summary>The file name and bytes a post carries, or the reason it does not decode.</summary>
    public static (string? Name, byte[]? Content, string? Problem) Decode(byte[] body)
    {
        string? name;
        string? encoded;
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return (null, null, "the body is not a JSON object");
            name = Text(root, "file_name");
            encoded = Text(root, "client_battle_log");
        }
        catch (JsonException e)
        {
            return (null, null, "the body is not JSON: " + e.Message);
        }

        if (name == null || encoded == null)
            return (null, null, "\"file_name\" and \"client_battle_log\" must both be strings");
        if (name.Length == 0 || name is "." or ".." || name.AsSpan().IndexOfAny('/', '\\', '\0') >= 0)
            return (null, null, "\"file_name\" must be a plain file name");

        byte[] packet;
        try
        {
            packet = Convert.FromBase64String(encoded);
        }
        catch (FormatException)
        {
            return (null, null, "\"client_battle_log\" is not Base64");
        }

        try
        {
            return (name, QuickLZ.Decompress(packet), null);
        }
        catch (InvalidDataException e)
        {
            return (null, null, e.Message);
        }
    }

    private static string? Text(JsonElement root, string member) =>
        root.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static StorageReply Received(StorageReply reply, long bytes)
    {
        reply.ReceivedBytes = bytes;
        return reply;
    }
}
