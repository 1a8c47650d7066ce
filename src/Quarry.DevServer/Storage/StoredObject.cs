namespace Quarry.DevServer.Storage;

/// <summary>An object opened for reading: its content stream, length, entity tag and modification time.</summary>
public sealed class StoredObject(FileStream content, long length, string etag, DateTimeOffset lastModified) : IDisposable
{
    public FileStream Content { get; } = content;

    public long Length { get; } = length;

    /// <summary>The quoted MD5 of the content.</summary>
    public string ETag { get; } = etag;

    public DateTimeOffset LastModified { get; } = lastModified;

    public void Dispose() => Content.Dispose();
}
