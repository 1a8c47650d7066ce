using System.Text;
using System.Text.Json;
using Quarry.Framework;

namespace Quarry.Pipeline;

/// <summary>
/// Enciphers the build configuration and the script files of a game folder into packaged data, under the
/// shared cipher key (<see cref="KcmDLL.key"/>). Every run mode reads scripts enciphered, so this is how
/// scripts reach the client.
/// </summary>
public static class ContentEncipher
{
    /// <summary>What one run did.</summary>
    public sealed record Result(bool ConfigFound, int Scripts, int Written, int Unchanged, int Removed);

    /// <summary>
    /// Writes "Resources/Origin/config.bytes" from "Origin/config.json" (or <paramref name="configFile"/>, so a
    /// release keeps its credentials out of the repository) and "Content/Lua/…" from "Lua/…" (with the
    /// descriptor sets compiled from "proto/") under
    /// <paramref name="outputDir"/>; files already up to date are left alone, and enciphered scripts
    /// whose source is gone are removed.
    /// </summary>
    /// <exception cref="PipelineException">The configuration is not a valid build configuration, or a file cannot be read.</exception>
    public static Result Run(string gameDir, string outputDir, string? configFile = null)
    {
        var game = Path.GetFullPath(gameDir);
        if (!Directory.Exists(game))
            throw new PipelineException($"game folder {game} does not exist");
        if (configFile is not null && !File.Exists(configFile))
            throw new PipelineException($"build configuration {configFile} does not exist");
        var scripts = ScriptContent.Load(game);
        var output = new OutputFolder(outputDir);
        var configFound = EncipherConfig(configFile ?? Path.Combine(game, ContentLayout.ConfigSource), output);
        var kept = WriteScripts(scripts, output);
        var removed = output.Prune(ContentLayout.ScriptsPackaged, kept);
        return new Result(configFound, scripts.Count, output.Written, output.Unchanged, removed);
    }

    /// <summary>Writes every script file enciphered under "Content/Lua/"; gives the full paths written or kept.</summary>
    public static HashSet<string> WriteScripts(IReadOnlyList<ScriptContent.ScriptFile> scripts, OutputFolder output)
    {
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in scripts)
            kept.Add(output.Write(ContentLayout.ScriptsPackaged + "/" + file.Path, KcmDLL.encryptFile(file.Bytes)));
        return kept;
    }

    /// <summary>
    /// Checks and enciphers the build configuration <paramref name="source"/> into the resource store of
    /// <paramref name="output"/>; false (and no packaged file) when there is none.
    /// </summary>
    public static bool EncipherConfig(string source, OutputFolder output)
    {
        var target = output.PathOf(ContentLayout.ConfigPackaged);
        if (!File.Exists(source))
        {
            // A stale copy would ship a configuration the game no longer has.
            if (File.Exists(target))
                File.Delete(target);
            return false;
        }
        var bytes = CheckConfig(Read(source, ContentLayout.ConfigSource));
        output.Write(ContentLayout.ConfigPackaged, KcmDLL.encryptFile(bytes));
        return true;
    }

    /// <summary>
    /// Refuses a configuration the client would reject at start, before it is shipped; gives the bytes to
    /// ship (a byte order mark dropped, since the client parses the text as it is).
    /// </summary>
    public static byte[] CheckConfig(byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new PipelineException($"{ContentLayout.ConfigSource} is not UTF-8 text");
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new PipelineException($"{ContentLayout.ConfigSource} must hold a JSON object");
            GameMain.Config.Parse(text);
        }
        catch (JsonException e)
        {
            throw new PipelineException($"{ContentLayout.ConfigSource} is not a valid build configuration: {e.Message}", e);
        }
        return bytes;
    }

    internal static byte[] Read(string path, string name)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PipelineException($"cannot read {name}: {e.Message}", e);
        }
    }
}
