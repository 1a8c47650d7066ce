using Quarry.Engine;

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

    /// <summary>
    /// The full path of <paramref name="relative"/> ('/'-separated), refused when it would leave the root, also
    /// through a link on the way (the folder is written into and pruned).
    /// </summary>
    public string PathOf(string relative)
    {
        var refusal = PathContainment.TryResolve(root, relative, out var full, followLinks: true);
        if (refusal != PathContainment.Refusal.None)
            throw new PipelineException($"output path {PathContainment.Explain(relative, refusal)}: it would leave {root}");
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
    /// (full paths), then the folders left empty; gives the number of files deleted. A linked folder is not
    /// entered (what it holds is not the output's), and a linked file is removed as a link.
    /// </summary>
    public int Prune(string relative, IReadOnlySet<string> keep)
    {
        var dir = PathOf(relative);
        if (!Directory.Exists(dir))
            return 0;
        // The folder itself is entered, not replaced: it may not be a link that leads out either.
        if (!PathContainment.StaysInside(root, dir))
            throw new PipelineException($"output path {PathContainment.Explain(relative, PathContainment.Refusal.LinkOutside)}: it would leave {root}");
        var removed = 0;
        var folders = new List<string>();
        var pending = new Stack<string>();
        pending.Push(dir);
        while (pending.Count > 0)
        {
            var folder = pending.Pop();
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
            {
                if (entry is DirectoryInfo sub && sub.LinkTarget is null)
                {
                    folders.Add(sub.FullName);
                    pending.Push(sub.FullName);
                    continue;
                }

                if (entry is DirectoryInfo)
                    continue;
                // Another run writing into the same folder (parallel builds) keeps its temporary files.
                if (keep.Contains(entry.FullName) || entry.Name.Contains(".tmp-", StringComparison.Ordinal))
                    continue;
                entry.Delete();
                removed++;
            }
        }

        foreach (var sub in folders.OrderByDescending(d => d.Length))
        {
            if (!Directory.EnumerateFileSystemEntries(sub).Any())
                Directory.Delete(sub);
        }

        return removed;
    }
}
