namespace Quarry.Pipeline;

/// <summary>The files of a content folder, as '/'-separated relative paths in ordinal order.</summary>
public static class SourceFolder
{
    /// <summary>
    /// Every regular file under <paramref name="dir"/>. Dot-files (editor and VCS litter) are left out, and so
    /// is anything reached through a link that points outside the folder.
    /// </summary>
    public static IReadOnlyList<string> Files(string dir)
    {
        var root = Path.GetFullPath(dir);
        if (!Directory.Exists(root))
            return [];
        var result = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*", new EnumerationOptions
                 {
                     RecurseSubdirectories = true,
                     AttributesToSkip = FileAttributes.Hidden,
                     IgnoreInaccessible = false,
                 }))
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(part => part.StartsWith('.')))
                continue;
            var resolved = Resolve(file);
            if (!OutputFolder.IsInside(root, resolved))
                throw new PipelineException($"{relative} in {root} links outside the folder");
            result.Add(relative);
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    private static string Resolve(string file)
    {
        var info = new FileInfo(file);
        var target = info.LinkTarget is null ? null : info.ResolveLinkTarget(returnFinalTarget: true);
        var path = target?.FullName ?? info.FullName;
        // A linked folder on the way counts as well.
        var dir = new DirectoryInfo(Path.GetDirectoryName(path)!);
        var resolvedDir = dir.LinkTarget is null ? dir.FullName : dir.ResolveLinkTarget(true)?.FullName ?? dir.FullName;
        return Path.Combine(resolvedDir, Path.GetFileName(path));
    }
}
