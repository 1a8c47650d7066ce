using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Quarry.DevServer.Storage;

/// <summary>
/// The objects of a storage server as files under its root. An object is replaced whole: a write goes to a
/// hidden incoming directory and is renamed over the object once complete, so a reader sees the old or the
/// new content, never a mix, and a reader that opened the old file keeps reading it.
/// </summary>
public sealed class ObjectStore
{
    /// <summary>Where writes in progress live; no object path may start with it.</summary>
    public const string IncomingDirectoryName = ".incoming";

    private readonly ConcurrentDictionary<string, (long Length, long Ticks, string ETag)> etags = new(StringComparer.Ordinal);

    public ObjectStore(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
        Incoming = Path.Combine(Root, IncomingDirectoryName);
    }

    /// <summary>The root directory, as a full path.</summary>
    public string Root { get; }

    private string Incoming { get; }

    /// <summary>
    /// The file of an object path ("/a/b.txt"), or none with the reason: every segment must be non-empty and
    /// neither "." nor "..", with no backslash or NUL, and the file must lie inside the root.
    /// </summary>
    public string? Resolve(string objectPath, out string? problem)
    {
        problem = null;
        if (!objectPath.StartsWith('/') || objectPath.Length < 2)
        {
            problem = "the path names no object";
            return null;
        }

        var segments = objectPath[1..].Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Contains('\\') || segment.Contains('\0'))
            {
                problem = "the path has an empty, '.' or '..' segment, a backslash or a NUL";
                return null;
            }
        }

        if (segments[0] == IncomingDirectoryName)
        {
            problem = "the path is reserved";
            return null;
        }

        var full = Path.GetFullPath(Path.Combine([Root, .. segments]));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = "the path leaves the root";
            return null;
        }

        return full;
    }

    /// <summary>Opens an object for reading, or none when it does not exist.</summary>
    public StoredObject? Open(string file)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // A directory opens as "access denied" on Linux: it is no object either.
            return null;
        }

        try
        {
            // Length, time and tag all come from the one open file, whatever is renamed over it meanwhile.
            var length = RandomAccess.GetLength(stream.SafeFileHandle);
            var modified = File.GetLastWriteTimeUtc(stream.SafeFileHandle);
            var etag = etags.TryGetValue(file, out var known) && known.Length == length && known.Ticks == modified.Ticks ? known.ETag : null;
            if (etag == null)
            {
                etag = Quote(MD5.HashData(stream));
                stream.Position = 0;
                etags[file] = (length, modified.Ticks, etag);
            }

            return new StoredObject(stream, length, etag, new DateTimeOffset(modified, TimeSpan.Zero));
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Writes an object from <paramref name="body"/> and gives its ETag. It replaces the old one only once the
    /// whole body has arrived; a failure part-way leaves the old object as it was.
    /// </summary>
    public async Task<(string ETag, long Length)> WriteAsync(string file, Stream body, Func<bool>? mayReplace = null, CancellationToken token = default)
    {
        Directory.CreateDirectory(Incoming);
        var temp = Path.Combine(Incoming, Guid.NewGuid().ToString("N"));
        try
        {
            long length = 0;
            byte[] hash;
            using (var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            {
                await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
                {
                    var buffer = new byte[81920];
                    int read;
                    while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        md5.AppendData(buffer, 0, read);
                        await output.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                        length += read;
                    }
                }

                hash = md5.GetHashAndReset();
            }

            var etag = Quote(hash);
            lock (etags)
            {
                if (mayReplace != null && !mayReplace())
                    throw new ObjectStorePreconditionException();
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.Move(temp, file, overwrite: true);
                etags[file] = (length, File.GetLastWriteTimeUtc(file).Ticks, etag);
            }

            return (etag, length);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>Writes an object from bytes (publishing tools, tests).</summary>
    public Task<(string ETag, long Length)> WriteAsync(string objectPath, byte[] content)
    {
        var file = Resolve(objectPath, out var problem) ?? throw new ArgumentException($"Object path '{objectPath}': {problem}.", nameof(objectPath));
        return WriteAsync(file, new MemoryStream(content, writable: false));
    }

    /// <summary>
    /// Copies every file under <paramref name="dir"/> into the store under its path relative to it (a published
    /// content version), each replacing its object whole; the documents (".json") go last, so a client that
    /// reads them meanwhile is never pointed at files that are not there yet. Gives the number of files.
    /// </summary>
    public async Task<int> ImportAsync(string dir)
    {
        var full = Path.GetFullPath(dir);
        var files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Select(f => "/" + Path.GetRelativePath(full, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(p => p.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            .ThenBy(p => p, StringComparer.Ordinal)
            .ToList();
        foreach (var objectPath in files)
        {
            var file = Resolve(objectPath, out var problem) ?? throw new InvalidDataException($"'{objectPath}' under {full} cannot be an object: {problem}.");
            await using var source = new FileStream(full + objectPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan | FileOptions.Asynchronous);
            await WriteAsync(file, source).ConfigureAwait(false);
        }

        return files.Count;
    }

    /// <summary>The quoted lower-case MD5 hexadecimal form of an entity tag.</summary>
    public static string Quote(byte[] md5) => "\"" + Convert.ToHexStringLower(md5) + "\"";
}
