namespace Quarry.Pipeline;

/// <summary>
/// What the scripts read through the client's file reader: every file of the game's script folder, and the
/// descriptor sets compiled from its protocol descriptions (see <see cref="ProtoCompiler"/>), each by its
/// path under the script folder.
/// </summary>
public static class ScriptContent
{
    /// <summary>One file: its '/'-separated path under the script folder and its plain bytes.</summary>
    public sealed record ScriptFile(string Path, byte[] Bytes);

    /// <exception cref="PipelineException">A file cannot be read, a description does not compile, or two files would share a name.</exception>
    public static IReadOnlyList<ScriptFile> Load(string gameDir)
    {
        var game = Path.GetFullPath(gameDir);
        var files = SourceFolder.Files(Path.Combine(game, ContentLayout.ScriptsSource))
            .Select(relative => new ScriptFile(relative, ContentEncipher.Read(Path.Combine(game, ContentLayout.ScriptsSource, relative), ContentLayout.ScriptsSource + "/" + relative)))
            .ToList();
        // The installed folder lower-cases names, so a set may not shadow a script file in any letter case.
        var taken = files.ToDictionary(f => f.Path, StringComparer.OrdinalIgnoreCase);
        foreach (var set in ProtoCompiler.Compile(game))
        {
            if (taken.ContainsKey(set.Path))
                throw new PipelineException($"{ContentLayout.ScriptsSource}/{set.Path} is also compiled from {ProtoCompiler.Source}/: remove one of them");
            files.Add(new ScriptFile(set.Path, set.Bytes));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return files;
    }
}
