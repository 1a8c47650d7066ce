using System.Text.Json;
using Quarry.Engine;

namespace Quarry.Pipeline;

/// <summary>
/// Which bundle each content file goes into, from the game's optional "bundles.json":
/// <code>
/// { "hashSuffix": false,
///   "skip": ["Lua", "Scenes"],
///   "rules": [ { "folder": "UI/*", "bundle": "ui/{0}" }, { "folder": "Fonts", "bundle": "fonts" } ] }
/// </code>
/// A rule's folder is matched against the start of a file's folder, segment by segment and ignoring case;
/// "*" matches one segment, and "{0}", "{1}"… in the bundle name are the segments "*" matched. The first
/// matching rule wins. A file no rule matches goes into the bundle named after its top folder. Files in a
/// skipped folder, at the top of the game folder, and the build configuration are not bundled.
/// </summary>
public sealed class BundleRules
{
    public const string FileName = "bundles.json";

    private static readonly string[] defaultSkip = ["Lua", "Scenes"];

    public bool HashSuffix { get; init; }

    public IReadOnlyList<string> Skip { get; init; } = defaultSkip;

    public IReadOnlyList<(string[] Folder, string Bundle)> Rules { get; init; } = [];

    private sealed record Stored(bool hashSuffix, string[]? skip, StoredRule[]? rules);

    private sealed record StoredRule(string? folder, string? bundle);

    /// <summary>The rules of a game folder; the defaults when it has no rules file.</summary>
    /// <exception cref="PipelineException">The rules file is malformed.</exception>
    public static BundleRules Load(string gameDir)
    {
        var path = Path.Combine(gameDir, FileName);
        if (!File.Exists(path))
            return new BundleRules();
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path),
                new JsonSerializerOptions { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PipelineException($"{FileName} does not parse: {e.Message}", e);
        }
        if (stored is null)
            throw new PipelineException($"{FileName} is empty");
        var rules = new List<(string[], string)>();
        foreach (var r in stored.rules ?? [])
        {
            if (string.IsNullOrWhiteSpace(r.folder) || string.IsNullOrWhiteSpace(r.bundle))
                throw new PipelineException($"{FileName}: every rule needs a \"folder\" and a \"bundle\"");
            rules.Add((r.folder.Trim('/').Split('/'), r.bundle));
        }
        return new BundleRules { HashSuffix = stored.hashSuffix, Skip = stored.skip ?? defaultSkip, Rules = rules };
    }

    /// <summary>The bundle of a file ('/'-separated path relative to the game folder), or null when it is not bundled.</summary>
    /// <exception cref="PipelineException">A rule makes a bundle name that is not a plain relative name.</exception>
    public string? BundleOf(string relativePath)
    {
        var segments = relativePath.Split('/');
        if (segments.Length < 2 || relativePath.Equals(ContentLayout.ConfigSource, StringComparison.OrdinalIgnoreCase))
            return null;
        if (Skip.Any(s => s.Trim('/').Equals(segments[0], StringComparison.OrdinalIgnoreCase)))
            return null;
        var folders = segments[..^1];
        foreach (var (pattern, bundle) in Rules)
        {
            if (pattern.Length > folders.Length)
                continue;
            var captures = new List<string>();
            var matched = true;
            for (var i = 0; i < pattern.Length && matched; i++)
            {
                if (pattern[i] == "*")
                    captures.Add(folders[i]);
                else
                    matched = pattern[i].Equals(folders[i], StringComparison.OrdinalIgnoreCase);
            }
            if (matched)
                return Checked(Fill(bundle, captures), relativePath);
        }
        return Checked(segments[0], relativePath);
    }

    private static string Fill(string template, List<string> captures)
    {
        var name = template;
        for (var i = 0; i < captures.Count; i++)
            name = name.Replace("{" + i + "}", captures[i], StringComparison.Ordinal);
        return name;
    }

    private static string Checked(string name, string file)
    {
        var lower = name.ToLowerInvariant();
        // Bundle names are file names under the bundle folder, and the client's file lists check them the same way.
        var refusal = PathContainment.Check(lower);
        if (refusal != PathContainment.Refusal.None)
            throw new PipelineException($"{FileName}: {PathContainment.Explain(name, refusal)} (for {file}): it is not a usable bundle name");
        if (lower.Contains('{'))
            throw new PipelineException($"{FileName}: '{name}' (for {file}) is not a usable bundle name: it has an unfilled '{{'");
        return lower;
    }
}
