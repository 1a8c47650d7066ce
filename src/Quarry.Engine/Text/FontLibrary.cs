using System.Diagnostics;
using Quarry.Engine.Logging;

namespace Quarry.Engine.Text;

/// <summary>
/// Finds fonts by name: the shipped default chain, families registered from files, and the machine's
/// own fonts (through fontconfig, else the usual font directories). A name nobody has maps to the
/// default font with one warning per name. Main thread only.
/// </summary>
public static class FontLibrary
{
    private static readonly Dictionary<string, Font> byName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, FontFamily> families = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);
    private static Font? defaultFont;
    private static FontFamily[] defaultFallbacks = [];

    /// <summary>Whether the machine's fonts are searched (tests switch it off for a fixed result).</summary>
    public static bool UseSystemFonts { get; set; } = true;

    /// <summary>The font every unknown name and every unset text falls back to.</summary>
    public static Font Default => defaultFont ?? throw new InvalidOperationException(
        "No default font is configured: call FontLibrary.UseShippedFonts with the fonts directory first.");

    public static bool HasDefault => defaultFont != null;

    /// <summary>
    /// Sets the default chain from a directory: the primary family from files "{primary}.ttf" with optional
    /// "-Bold", "-Oblique"/"-Italic" and "-BoldOblique"/"-BoldItalic" siblings, then each fallback family.
    /// </summary>
    public static Font UseShippedFonts(string directory, string defaultName, string primaryFile, params string[] fallbackFiles)
    {
        var primary = LoadFamily(directory, primaryFile, defaultName);
        var fallbacks = fallbackFiles.Select(f => LoadFamily(directory, f, f)).ToArray();
        defaultFallbacks = fallbacks;
        defaultFont = new Font(defaultName, primary, fallbacks);
        byName.Clear();
        warned.Clear();
        byName[defaultName] = defaultFont;
        families[defaultName] = primary;
        families[primary.Regular.Name] = primary;
        foreach (var f in fallbacks)
            families[f.Name] = f;
        return defaultFont;
    }

    /// <summary>Registers a family under a name; later lookups of that name find it before system fonts.</summary>
    public static void Register(FontFamily family)
    {
        families[family.Name] = family;
        byName.Remove(family.Name);
    }

    /// <summary>Reads a font file as a font with the default fallbacks behind it; bad files raise an error naming them.</summary>
    /// <summary>A font of a TrueType file's bytes (from a bundle), with the default fallback chain.</summary>
    public static Font LoadBytes(byte[] bytes, string source)
    {
        var face = FontFace.FromBytes(bytes, source);
        return new Font(face.Name, new FontFamily(face.Name, face), defaultFallbacks);
    }

    public static Font LoadFile(string path)
    {
        var face = FontFace.Load(path);
        return new Font(face.Name, new FontFamily(face.Name, face), defaultFallbacks);
    }

    /// <summary>The font for a name; empty gives the default, an unknown name the default with one warning.</summary>
    public static Font Get(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return Default;
        if (byName.TryGetValue(name, out var known))
            return known;
        Font font;
        if (families.TryGetValue(name, out var family))
            font = new Font(name, family, defaultFallbacks.Where(f => f != family));
        else if (UseSystemFonts && FindSystemFont(name) is { } path && TryLoadSystem(path, name) is { } system)
            font = system;
        else
        {
            if (warned.Add(name))
                Log.Warning($"Font '{name}' is not available on this machine; using the default font '{Default.Name}'.");
            font = Default;
        }
        byName[name] = font;
        return font;
    }

    /// <summary>The file of an installed font family, or null. The name never reaches a shell.</summary>
    public static string? FindSystemFont(string name) => FindSystemFont(name, FontSearch.Machine);

    internal static string? FindSystemFont(string name, FontSearch search)
    {
        if (!IsPlainFontName(name))
            return null;
        return FindWithFontconfig(name, search) ?? FindInFontDirectories(name, search.Directories);
    }

    /// <summary>Forgets every cached lookup and warning (the default chain stays).</summary>
    public static void ResetCache()
    {
        byName.Clear();
        warned.Clear();
        if (defaultFont != null)
            byName[defaultFont.Name] = defaultFont;
    }

    private static Font? TryLoadSystem(string path, string name)
    {
        try
        {
            var face = FontFace.Load(path);
            return new Font(name, new FontFamily(name, face), defaultFallbacks);
        }
        catch (FontLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private static FontFamily LoadFamily(string directory, string baseName, string familyName)
    {
        var regular = FontFace.Load(Path.Combine(directory, baseName + ".ttf"));
        return new FontFamily(familyName, regular,
            Optional(directory, baseName, "-Bold"),
            Optional(directory, baseName, "-Oblique") ?? Optional(directory, baseName, "-Italic"),
            Optional(directory, baseName, "-BoldOblique") ?? Optional(directory, baseName, "-BoldItalic"));
    }

    private static FontFace? Optional(string directory, string baseName, string suffix)
    {
        var path = Path.Combine(directory, baseName + suffix + ".ttf");
        return File.Exists(path) ? FontFace.Load(path) : null;
    }

    // Font family names are letters, digits, blanks and a few marks; anything else (fontconfig pattern
    // syntax such as ':' or '=') is refused so that a name cannot change what the query asks.
    private static bool IsPlainFontName(string name) =>
        name.Length <= 128 && name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.');

    private static string? FindWithFontconfig(string name, FontSearch search)
    {
        try
        {
            var start = new ProcessStartInfo(search.Program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var (key, value) in search.Environment)
                start.Environment[key] = value;
            start.ArgumentList.Add("--format=%{family}\n%{file}\n");
            start.ArgumentList.Add(name);
            using var process = Process.Start(start);
            if (process == null)
                return null;
            // Both streams are read as they come, and the wait has a time-out: a helper that stops, or fills
            // the pipe of a stream nobody reads, must not hold up the main thread.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(search.Timeout))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            // Exited; a child of its own could still hold the pipes open, so the reads get a time-out too.
            if (!Task.WaitAll([output, errors], search.Timeout))
                return null;
            var lines = BlockingWait.Result(output, search.Timeout, "fc-match's output").Split('\n');
            if (lines.Length < 2 || process.ExitCode != 0)
                return null;
            // fontconfig always answers with its best substitute; only an exact family match counts.
            var familyNames = lines[0].Split(',');
            if (!familyNames.Any(f => string.Equals(f.Trim(), name, StringComparison.OrdinalIgnoreCase)))
                return null;
            var file = lines[1].Trim();
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or AggregateException)
        {
            return null; // no fontconfig on this machine: the directory search follows
        }
    }

    private static string? FindInFontDirectories(string name, IReadOnlyList<string> roots)
    {
        var compact = name.Replace(" ", "", StringComparison.Ordinal);
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root) || !Directory.Exists(root))
                continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(file);
                    if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase))
                        continue;
                    var stem = Path.GetFileNameWithoutExtension(file);
                    if (stem.Equals(compact, StringComparison.OrdinalIgnoreCase) || stem.Equals(compact + "-Regular", StringComparison.OrdinalIgnoreCase))
                        return file;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // an unreadable font directory is skipped
            }
        }
        return null;
    }
}
