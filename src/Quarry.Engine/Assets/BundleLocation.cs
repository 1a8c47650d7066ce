namespace Quarry.Engine;

/// <summary>Bundle locations: "file:///" + an absolute path, read literally, and names kept inside their directory.</summary>
public static class BundleLocation
{
    public const string FileScheme = "file://";

    /// <summary>
    /// The file path of a "file://" location, taken literally: nothing is unescaped, and "#", "%", "?" and
    /// spaces are part of the path ("file:///a b/#1" is the file "/a b/#1"). False for other schemes.
    /// </summary>
    public static bool TryGetFilePath(string location, out string path)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (location.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            path = location[FileScheme.Length..];
            // "file://C:/x" on Windows-style locations: keep the drive, drop the empty host.
            if (path.Length > 2 && path[0] == '/' && path[2] == ':')
                path = path[1..];
            return path.Length > 0;
        }
        path = "";
        return false;
    }

    /// <summary>Everything up to and including the last '/' or '\' (the empty text when there is neither).</summary>
    public static string RootOf(string location)
    {
        var cut = location.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? "" : location[..(cut + 1)];
    }

    /// <summary>
    /// The full path of <paramref name="name"/> under <paramref name="baseDirectory"/>; a name that would not stay
    /// inside the directory (<see cref="PathContainment"/>) is refused.
    /// </summary>
    /// <exception cref="ArgumentException">The name would leave the directory.</exception>
    public static string ResolveInside(string baseDirectory, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var refusal = PathContainment.TryResolve(baseDirectory, name, out var full);
        if (refusal != PathContainment.Refusal.None)
            throw new ArgumentException("bundle name " + PathContainment.Explain(name, refusal) + ": it would leave the bundle directory", nameof(name));
        return full;
    }
}
