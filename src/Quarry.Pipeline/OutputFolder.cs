namespace Quarry.Pipeline;

/// <summary>
/// Writes files under one root: never outside it, only when the bytes changed (so timestamps and
/// incremental copies stay still), through a temporary file so a cut-off run leaves no half file.
/// </summary>
public sealed class OutputFolder
{
    private readonly string root;

    public OutputFolder(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    public string Root => root;

    public int Written { get; private set; }

    public int Unchanged { get; private set; }

    /// <summary>The full path of <paramref name="relative"/> ('/'-separated), refused when it would leave the root.</summary>
    public string PathOf(string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative))
            throw new PipelineException($"output path '{relative}' is not relative");
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!IsInside(root, full))
            throw new PipelineException($"output path '{relative}' leaves {root}");
        return full;
    }

    /// <summary>Writes <paramref name="bytes"/> at <paramref name="relative"/> unless the file already holds them.</summary>
    public string Write(string relative, ReadOnlySpan<byte> bytes)
    {
        var full = PathOf(relative);
        if (File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes))
        {
            Unchanged++;
            return full;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
        Written++;
        return full;
    }

    /// <summary>
    /// Deletes every file under the folder <paramref name="relative"/> that is not in <paramref name="keep"/>
    /// (full paths), then the folders left empty; gives the number of files deleted.
    /// </summary>
    public int Prune(string relative, IReadOnlySet<string> keep)
    {
        var dir = PathOf(relative);
        if (!Directory.Exists(dir))
            return 0;
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            // Another run writing into the same folder (parallel builds) keeps its temporary files.
            if (keep.Contains(Path.GetFullPath(file)) || Path.GetFileName(file).Contains(".tmp-", StringComparison.Ordinal))
                continue;
            File.Delete(file);
            removed++;
        }
        foreach (var sub in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
        {
            if (!Directory.EnumerateFileSystemEntries(sub).Any())
                Directory.Delete(sub);
        }
        return removed;
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="dir"/> itself or below it (both full paths).</summary>
    public static bool IsInside(string dir, string path)
    {
        var prefix = dir.EndsWith(Path.DirectorySeparatorChar) ? dir : dir + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal) || path == dir.TrimEnd(Path.DirectorySeparatorChar);
    }
}
