namespace Quarry.Engine;

/// <summary>
/// Creates the files the engine writes into the data directory (stored settings, cached bundles), so that a test
/// can make them run out of space where it cannot mount a small disk.
/// </summary>
internal static class DataFiles
{
    private static Func<string, Stream> create = CreateOnDisk;

    /// <summary>A new, empty file at <paramref name="path"/> (replacing one that is there), open for writing.</summary>
    public static Stream Create(string path) => Volatile.Read(ref create)(path);

    /// <summary>Writes what the stream holds through to the device where it can (a file), else just flushes it.</summary>
    public static void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file)
            file.Flush(flushToDisk: true);
        else
            stream.Flush();
    }

    /// <summary>Puts <paramref name="replacement"/> in place of the file creation; none restores the disk's own.</summary>
    internal static void Replace(Func<string, Stream>? replacement) => Volatile.Write(ref create, replacement ?? CreateOnDisk);

    private static Stream CreateOnDisk(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
}
