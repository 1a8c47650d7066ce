using KeraLua;

namespace Quarry.Pipeline;

/// <summary>
/// Content checked like code: every Lua file compiles, the protocol descriptions compile, every scene and
/// prefab document resolves its asset references.
/// </summary>
public static class ContentCheck
{
    /// <summary>Every problem found, one line each naming the file; empty when the content is sound.</summary>
    public static List<string> Run(string gameDir)
    {
        var problems = new List<string>();
        var root = Path.GetFullPath(gameDir);
        foreach (var relative in SourceFolder.Files(Path.Combine(root, ContentLayout.ScriptsSource)))
        {
            if (!relative.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                continue;
            if (CompileError(File.ReadAllBytes(Path.Combine(root, ContentLayout.ScriptsSource, relative)), ContentLayout.ScriptsSource + "/" + relative) is { } error)
                problems.Add(error);
        }
        try
        {
            ProtoCompiler.Compile(root);
        }
        catch (PipelineException e)
        {
            problems.Add(e.Message);
        }
        GameContent content;
        try
        {
            content = GameContent.Load(root);
        }
        catch (PipelineException e)
        {
            problems.Add(e.Message);
            return problems;
        }
        foreach (var file in content.Files.Where(f => f.IsDocument))
        {
            try
            {
                foreach (var reference in GameContent.ReferencesOf(content.ReadDocument(file)))
                {
                    if (content.Resolve(reference) is null)
                        problems.Add($"{file.Path}: asset reference '{reference}' names no content file");
                }
            }
            catch (PipelineException e)
            {
                problems.Add(e.Message);
            }
        }
        return problems;
    }

    /// <summary>The compiler's message when <paramref name="source"/> does not compile as Lua, else null.</summary>
    public static string? CompileError(byte[] source, string name)
    {
        using var lua = new Lua(openLibs: false);
        if (lua.LoadBuffer(source, "@" + name) == LuaStatus.OK)
            return null;
        return lua.ToString(-1, false) ?? name + ": does not compile";
    }
}
