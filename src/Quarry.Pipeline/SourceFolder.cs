using Quarry.Engine;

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
            if (!PathContainment.StaysInside(root, file))
                throw new PipelineException($"{relative} in {root} links outside the folder");
            result.Add(relative);
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }
}
