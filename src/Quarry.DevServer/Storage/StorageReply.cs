using System.Text;

namespace Quarry.DevServer.Storage;

/// <summary>
/// An answer the storage server is about to send: status, headers and body. It is built first, so that the
/// request log line is written, and faults applied, before anything goes out.
/// </summary>
public sealed class StorageReply : IDisposable
{
    private StorageReply(int status, Stream? body, long length)
    {
        Status = status;
        Body = body;
        Length = length;
    }

    public int Status { get; }

    /// <summary>The body, or none (HEAD, 304, PUT answers).</summary>
    public Stream? Body { get; }

    /// <summary>The body's length; for a HEAD answer, the length it announces.</summary>
    public long Length { get; }

    /// <summary>Whether a body is sent after the headers.</summary>
    public bool HasBody => Body != null;

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Bytes of the request body taken in (a write); the request log gives these instead of the answer's.</summary>
    public long? ReceivedBytes { get; set; }

    /// <summary>No body.</summary>
    public static StorageReply Empty(int status) => new(status, null, 0);

    /// <summary>A short plain-text body (error answers).</summary>
    public static StorageReply Text(int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reply = new StorageReply(status, new MemoryStream(bytes, writable: false), bytes.Length);
        reply.Headers["Content-Type"] = "text/plain; charset=utf-8";
        return reply;
    }

    /// <summary>A body streamed from <paramref name="body"/>, which the reply disposes.</summary>
    public static StorageReply Stream(int status, Stream body, long length) => new(status, body, length);

    /// <summary>No body, announcing <paramref name="length"/> (HEAD).</summary>
    public static StorageReply Announce(int status, long length) => new(status, null, length);

    public void Dispose() => Body?.Dispose();
}
