namespace Quarry.Framework;

/// <summary>
/// The ordered list of file search patterns (each a path with one "?") and the look-up over it. It lives
/// in <see cref="LuaMgr"/>, not in the state, so the patterns survive a restart; a pattern is never added twice.
/// </summary>
public sealed class LuaFileFinder
{
    private readonly List<string> patterns = [];

    /// <summary>The patterns in search order.</summary>
    public IReadOnlyList<string> Patterns => patterns;

    /// <summary>Lower-cases names before the look-up (the hot-update folder holds lower-case names).</summary>
    public bool LowerCaseNames { get; set; }

    /// <summary>Adds a module pattern for <paramref name="folder"/>: slashes normalised, then "?.lua".</summary>
    /// <exception cref="LuaScriptException">The folder is not a full path.</exception>
    public void AddModuleFolder(string folder)
    {
        var f = folder.Replace('\\', '/');
        if (!f.EndsWith('/'))
            f += "/";
        Add(folder, f + "?.lua");
    }

    /// <summary>Adds a ready pattern (a file pattern ends in "?").</summary>
    /// <exception cref="LuaScriptException">The pattern's folder is not a full path.</exception>
    public void AddPattern(string pattern) => Add(pattern.Replace('\\', '/').TrimEnd('?'), pattern.Replace('\\', '/'));

    private void Add(string folder, string pattern)
    {
        if (!Path.IsPathRooted(pattern))
            throw new LuaScriptException(folder + " is not a full path");
        if (!patterns.Contains(pattern, StringComparer.Ordinal))
            patterns.Add(pattern);
    }

    /// <summary>Forgets every pattern.</summary>
    public void Clear() => patterns.Clear();

    /// <summary>
    /// The path of an existing file for <paramref name="name"/>, or null. An empty name gives null; a rooted
    /// name is taken as it is (with ".lua" appended when missing) without looking at the disk.
    /// </summary>
    public string? Find(string name)
    {
        if (LowerCaseNames)
            name = name.ToLowerInvariant();
        if (name.Length == 0)
            return null;
        if (Path.IsPathRooted(name))
            return name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
        if (name.EndsWith(".lua", StringComparison.Ordinal))
            name = name[..^4];
        foreach (var pattern in patterns)
        {
            var path = pattern.Replace("?", name, StringComparison.Ordinal);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>What a failed <c>require</c> reports: one "no file" line per pattern.</summary>
    public string NotFoundText(string name)
    {
        if (LowerCaseNames)
            name = name.ToLowerInvariant();
        var sb = new System.Text.StringBuilder();
        foreach (var pattern in patterns)
            sb.Append("\n\tno file '").Append(pattern.Replace("?", name, StringComparison.Ordinal)).Append('\'');
        return sb.ToString();
    }
}
