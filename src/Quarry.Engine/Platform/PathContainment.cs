namespace Quarry.Engine;

/// <summary>
/// The one rule for a name from outside (a file list, a manifest, a bundle rule, a script) that is joined
/// onto a directory and must stay inside it: '/'-separated segments, none of them empty, "." or "..", and no
/// root, drive, ':' (a drive or a stream), backslash (a separator on some systems, a letter on others) or NUL.
/// Sub-directories are fine. Callers that write or delete can also follow the links on the way.
/// </summary>
public static class PathContainment
{
    /// <summary>Why a name is refused; <see cref="None"/> when it is not.</summary>
    public enum Refusal
    {
        None = 0,
        Empty,
        NulCharacter,
        Rooted,
        Colon,
        Backslash,
        EmptyOrDotSegment,
        Outside,
        LinkOutside,
    }

    // Deeper than any link chain a system follows itself (Linux gives up at 40).
    private const int MaxLinks = 40;

    /// <summary>Why <paramref name="name"/> would not stay inside the directory it is joined onto, or <see cref="Refusal.None"/>.</summary>
    public static Refusal Check(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return Refusal.Empty;
        if (name.Contains('\0'))
            return Refusal.NulCharacter;
        if (name[0] is '/' or '\\' || Path.IsPathRooted(name) || (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':'))
            return Refusal.Rooted;
        if (name.Contains(':'))
            return Refusal.Colon;
        if (name.Contains('\\'))
            return Refusal.Backslash;
        // PERF: asked for every bundle fetch; scanned in place rather than split.
        var start = 0;
        while (start <= name.Length)
        {
            var end = name.IndexOf('/', start);
            if (end < 0)
                end = name.Length;
            var length = end - start;
            if (length == 0 || (length == 1 && name[start] == '.') || (length == 2 && name[start] == '.' && name[start + 1] == '.'))
                return Refusal.EmptyOrDotSegment;
            start = end + 1;
        }

        return Refusal.None;
    }

    /// <summary>The refusal as the end of a sentence about the name ("'x' is rooted").</summary>
    public static string Describe(Refusal refusal) => refusal switch
    {
        Refusal.None => "is accepted",
        Refusal.Empty => "is empty",
        Refusal.NulCharacter => "contains a NUL character",
        Refusal.Rooted => "is rooted",
        Refusal.Colon => "contains a ':' (a drive or stream name)",
        Refusal.Backslash => "contains a backslash",
        Refusal.EmptyOrDotSegment => "has an empty, '.' or '..' segment",
        Refusal.Outside => "resolves outside its directory",
        Refusal.LinkOutside => "leads outside its directory (or round in a circle) through a link",
        _ => "is refused",
    };

    /// <summary>The name as it can be shown in a message: a NUL reads as "\0".</summary>
    public static string Printable(string? name) => name is null ? "" : name.Replace("\0", "\\0", StringComparison.Ordinal);

    /// <summary>"'name' " and the reason, for messages: "bundle name " + Explain(...).</summary>
    public static string Explain(string? name, Refusal refusal) => "'" + Printable(name) + "' " + Describe(refusal);

    /// <summary>
    /// The full path of <paramref name="name"/> under <paramref name="directory"/>, or why there is none. With
    /// <paramref name="followLinks"/> (for callers that write or delete), every link on the way from the
    /// directory to the name's folder is followed, and a folder that then lies outside the directory's own
    /// location is refused; the name itself may be a link, which replacing or deleting leaves its target alone.
    /// </summary>
    public static Refusal TryResolve(string directory, string? name, out string fullPath, bool followLinks = false)
    {
        ArgumentNullException.ThrowIfNull(directory);
        fullPath = "";
        var refusal = Check(name);
        if (refusal != Refusal.None)
            return refusal;
        var root = Path.GetFullPath(directory);
        var full = Path.GetFullPath(Path.Combine(root, name!));
        // Belt and braces: a system that trims segments (".. " on Windows) could still lead out.
        if (!IsInside(root, full))
            return Refusal.Outside;
        if (followLinks && !HolderStaysInside(root, full))
            return Refusal.LinkOutside;
        fullPath = full;
        return Refusal.None;
    }

    /// <summary>Whether the full path <paramref name="path"/> is <paramref name="directory"/> (a full path) itself or below it, compared as text.</summary>
    public static bool IsInside(string directory, string path)
    {
        var dir = TrimEnd(directory);
        if (!path.StartsWith(dir, StringComparison.Ordinal))
            return false;
        // The file system's root ends in its separator: everything is below it.
        return path.Length == dir.Length || IsSeparator(dir[^1]) || IsSeparator(path[dir.Length]);
    }

    /// <summary>
    /// Whether <paramref name="path"/> (full), with every link on its way followed (its last component too),
    /// is <paramref name="directory"/> or below the directory's own location: a file reached through a link
    /// from outside is outside.
    /// </summary>
    public static bool StaysInside(string directory, string path) => IsInside(RealPath(Path.GetFullPath(directory)), RealPath(Path.GetFullPath(path)));

    /// <summary>
    /// <paramref name="fullPath"/> with every link on the way replaced by where it leads, as the system would walk
    /// it; parts that do not exist yet are kept as they are.
    /// </summary>
    /// <exception cref="IOException">The links go round in a circle, or deeper than any system follows.</exception>
    public static string RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root))
            throw new ArgumentException("'" + fullPath + "' is not a full path.", nameof(fullPath));
        var pending = new Stack<string>();
        PushParts(pending, fullPath[root.Length..]);
        var current = root;
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part is "" or ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }

            if (target is null)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
                throw new IOException("Too many links on the way to '" + fullPath + "'.");
            var targetRoot = Path.GetPathRoot(target);
            if (!string.IsNullOrEmpty(targetRoot))
            {
                current = targetRoot;
                target = target[targetRoot.Length..];
            }

            PushParts(pending, target);
        }

        return current;
    }

    private static bool HolderStaysInside(string root, string full)
    {
        try
        {
            return IsInside(RealPath(root), RealPath(Path.GetDirectoryName(full)!));
        }
        catch (IOException)
        {
            // Links that go round in a circle lead nowhere a caller could write.
            return false;
        }
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(['/', Path.DirectorySeparatorChar]);
        for (var i = parts.Length - 1; i >= 0; i--)
            pending.Push(parts[i]);
    }

    private static bool IsSeparator(char c) => c == '/' || c == Path.DirectorySeparatorChar;

    private static string TrimEnd(string directory)
    {
        var root = Path.GetPathRoot(directory);
        var trimmed = directory.TrimEnd('/', Path.DirectorySeparatorChar);
        // The file system's root keeps its separator: "/" stays "/".
        return root != null && trimmed.Length < root.Length ? root : trimmed;
    }
}
