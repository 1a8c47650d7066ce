using System.Buffers;
using System.IO.Hashing;
using SharpCompress.Archives;
using SharpCompress.Archives.SevenZip;
using Quarry.Engine;
using SharpCompress.Common;

namespace Quarry.Framework;

/// <summary>
/// The 7z archive operations of unpacking: the file-count query and extraction into a directory keeping the
/// archive's paths. Every failure throws <see cref="InvalidDataException"/> (or the I/O error itself) with a
/// message that names the archive and, where there is one, the entry.
/// </summary>
internal static class SevenZipDecompressor
{
    private const int BufferSize = 1 << 16;

    /// <summary>The number of files (entries that are not directories) in the archive.</summary>
    public static int GetFileCount(string archivePath)
    {
        try
        {
            using var archive = Open(archivePath);
            var count = 0;
            foreach (var entry in archive.Entries)
            {
                if (!entry.IsDirectory)
                    count++;
            }

            return count;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw NotReadable(archivePath, e);
        }
    }

    /// <summary>
    /// Counts the archive's files on the calling thread, then extracts it under <paramref name="targetDir"/> on a
    /// background task (<see cref="Extract"/>), keeping <paramref name="counter"/>[0] at the files written.
    /// <paramref name="progress"/> gets (files written, files in the archive) on the main thread once a frame while
    /// it runs and once at its end; <paramref name="end"/> gets no text on success, else the error. Every failure is
    /// an error: an unreadable archive (the count, which fails before any task starts), a refused entry, a
    /// damaged or short entry, a failed write, or fewer files than the archive lists.
    /// </summary>
    public static void ExtractInBackground(string archivePath, string targetDir, int[] counter, Action<int, int>? progress, Action<string?> end)
    {
        int files;
        try
        {
            files = GetFileCount(archivePath);
        }
        catch (Exception e)
        {
            end(e.Message);
            return;
        }

        Volatile.Write(ref counter[0], 0);
        var task = new AsyncTask
        {
            Do = (_, _) =>
            {
                try
                {
                    var written = Extract(archivePath, targetDir, counter);
                    return [written == files ? null : $"{Path.GetFileName(archivePath)} gave {written} files, its header lists {files}"];
                }
                catch (Exception e)
                {
                    return [e.Message];
                }
            },
            Tick = () => progress?.Invoke(Volatile.Read(ref counter[0]), files),
            Post = result => end(result.Length == 0 ? "the extraction gave no result" : result[0] switch
            {
                null => null,
                Exception e => e.Message,
                var other => other.ToString(),
            }),
        };
        task.Execute();
    }

    /// <summary>
    /// Extracts every entry of the archive under <paramref name="targetDir"/>, keeping its path; returns the
    /// number of files written. Every entry name is checked before anything is written: a name that is rooted,
    /// has an empty, "." or ".." segment or would land outside the target refuses the whole archive. Entries
    /// are read in archive order (a solid block is decoded once) and streamed, each into a temporary name
    /// beside its target that is renamed over it only once its size and CRC match the archive's; so a stop at
    /// any point leaves whole files and temporary names, never a part-written file under its own name.
    /// <paramref name="counter"/>[0], when given, is kept at the number of files extracted so far (other
    /// threads may read it).
    /// </summary>
    public static int Extract(string archivePath, string targetDir, int[]? counter = null)
    {
        var root = Path.GetFullPath(targetDir);
        if (!Path.EndsInDirectorySeparator(root))
            root += Path.DirectorySeparatorChar;
        if (counter is { Length: > 0 })
            Volatile.Write(ref counter[0], 0);

        try
        {
            return ExtractInto(archivePath, root, counter);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw NotReadable(archivePath, e);
        }
    }

    private static int ExtractInto(string archivePath, string root, int[]? counter)
    {
        using var archive = Open(archivePath);
        foreach (var entry in archive.Entries)
            TargetOf(archivePath, root, entry.Key);

        Directory.CreateDirectory(root);
        var done = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var reader = archive.ExtractAllEntries();
            while (reader.MoveToNextEntry())
            {
                var entry = reader.Entry;
                var target = TargetOf(archivePath, root, entry.Key);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                // The compression type is not asked for: the library throws on it for an empty file's entry.
                using (var source = reader.OpenEntryStream())
                    WriteEntry(archivePath, entry, source, target, buffer);
                done++;
                if (counter is { Length: > 0 })
                    Volatile.Write(ref counter[0], done);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return done;
    }

    // The archive is read lazily, so a damaged header shows up wherever it is first touched.
    private static IArchive Open(string archivePath) => SevenZipArchive.OpenArchive(archivePath, new SharpCompress.Readers.ReaderOptions());

    // What the library and its decoders throw for damaged or foreign data.
    private static bool IsDecodeFailure(Exception e) =>
        e is SharpCompressException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException
            or EndOfStreamException or NotSupportedException or InvalidCastException;

    private static InvalidDataException NotReadable(string archivePath, Exception e) =>
        new(Path.GetFileName(archivePath) + " is not a readable 7z archive: " + e.Message, e);

    /// <summary>The full path an entry extracts to; throws for a name that is refused or would leave <paramref name="root"/>.</summary>
    private static string TargetOf(string archivePath, string root, string? key)
    {
        var refused = UpdateManager.CheckName(key);
        if (refused != null)
            throw new InvalidDataException(Path.GetFileName(archivePath) + ": entry refused, " + refused);
        // Links already in the data directory are followed: a folder that leads out is outside too.
        var outside = PathContainment.TryResolve(root, key, out var target, followLinks: true);
        if (outside != PathContainment.Refusal.None)
            throw new InvalidDataException(Path.GetFileName(archivePath) + ": entry refused, " + PathContainment.Explain(key, outside) + " (" + root + ")");
        return target;
    }

    private static void WriteEntry(string archivePath, IEntry entry, Stream source, string target, byte[] buffer)
    {
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = KFileUtil.TemporaryPath(target);
        try
        {
            var crc = new Crc32();
            long written = 0;
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                int read;
                while ((read = ReadEntry(archivePath, entry, source, buffer)) > 0)
                {
                    crc.Append(buffer.AsSpan(0, read));
                    output.Write(buffer, 0, read);
                    written += read;
                }
            }

            if (written != entry.Size)
                throw new InvalidDataException($"{Path.GetFileName(archivePath)}: entry '{entry.Key}' gave {written} bytes, the archive lists {entry.Size}");
            // Every 7z writer records a file's CRC; the library reads it but does not check it.
            var expected = unchecked((uint)entry.Crc);
            var actual = crc.GetCurrentHashAsUInt32();
            if (actual != expected)
                throw new InvalidDataException($"{Path.GetFileName(archivePath)}: entry '{entry.Key}' fails its CRC (archive {expected:x8}, data {actual:x8})");
            File.Move(temp, target, true);
            temp = null;
        }
        finally
        {
            if (temp != null)
                TryDelete(temp);
        }
    }

    private static int ReadEntry(string archivePath, IEntry entry, Stream source, byte[] buffer)
    {
        try
        {
            return source.Read(buffer, 0, buffer.Length);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw new InvalidDataException($"{Path.GetFileName(archivePath)}: entry '{entry.Key}' cannot be decoded: {e.Message}", e);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start's clean-up of temporary names.
        }
    }
}
