using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarry.Pipeline;

/// <summary>
/// The files of a game folder as content: each with its asset name (the lower-cased project path under
/// "assets/resources/" for anything below an "Origin/" folder, else under "assets/rawresources/"; document
/// files drop their ".json"), its type tag, and for images an atlas description ("x.png.atlas.json") whose
/// sprites become sub-assets.
/// </summary>
public sealed class GameContent
{
    public const string AtlasSuffix = ".atlas.json";

    private readonly Dictionary<string, ContentFile> byKey;

    private GameContent(string root, List<ContentFile> files)
    {
        Root = root;
        Files = files;
        byKey = files.ToDictionary(f => f.Key, StringComparer.OrdinalIgnoreCase);
    }

    public string Root { get; }

    /// <summary>Every content file (atlas descriptions excluded: they belong to their image).</summary>
    public IReadOnlyList<ContentFile> Files { get; }

    /// <summary>One content file.</summary>
    public sealed record ContentFile(string Path, string Key, string AssetName, string Type, IReadOnlyList<string> Sprites)
    {
        public bool IsDocument => Type is "Prefab" or "Scene";
    }

    /// <summary>Reads the folder; a malformed atlas description is an error naming it.</summary>
    public static GameContent Load(string gameDir)
    {
        var root = Path.GetFullPath(gameDir);
        var all = SourceFolder.Files(root);
        var files = new List<ContentFile>();
        foreach (var path in all)
        {
            if (path.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase))
            {
                var image = path[..^AtlasSuffix.Length];
                if (!all.Contains(image))
                    throw new PipelineException($"{path} describes {image}, which does not exist");
                continue;
            }
            var key = KeyOf(path);
            var type = TypeOf(path);
            var sprites = type == "Texture2D" && all.Contains(path + AtlasSuffix) ? SpritesOf(root, path + AtlasSuffix) : [];
            files.Add(new ContentFile(path, key, AssetNameOf(key), type, sprites));
        }
        var clash = files.GroupBy(f => f.Key, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (clash is not null)
            throw new PipelineException($"{string.Join(" and ", clash.Select(f => f.Path))} have the same asset name '{AssetNameOf(clash.Key)}'");
        return new GameContent(root, files);
    }

    /// <summary>The path a script or document uses for a file: documents drop their ".json".</summary>
    public static string KeyOf(string path) =>
        path.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase)
            || path.EndsWith(".asset.json", StringComparison.OrdinalIgnoreCase)
            ? path[..^".json".Length]
            : path;

    /// <summary>The in-bundle (and asset-list) name of a key, as the load manager's mapping forms it.</summary>
    public static string AssetNameOf(string key) =>
        ((key.Contains("Origin/", StringComparison.Ordinal) ? "assets/resources/" : "assets/rawresources/") + key).ToLowerInvariant();

    public static string TypeOf(string path)
    {
        var lower = path.ToLowerInvariant();
        if (lower.EndsWith(".prefab.json", StringComparison.Ordinal))
            return "Prefab";
        if (lower.EndsWith(".scene.json", StringComparison.Ordinal))
            return "Scene";
        // Data assets (tables and settings stored as documents of their fields); read by the framework's reader of this tag.
        if (lower.EndsWith(".asset.json", StringComparison.Ordinal))
            return "DataAsset";
        return System.IO.Path.GetExtension(lower) switch
        {
            ".png" or ".jpg" or ".jpeg" => "Texture2D",
            ".ttf" or ".otf" => "Font",
            ".wav" or ".ogg" or ".mp3" => "AudioClip",
            _ => "TextAsset",
        };
    }

    /// <summary>The file a document reference names ("UI/icons.png", optionally "#" and a sprite name), or null.</summary>
    public (ContentFile File, string? Sprite)? Resolve(string reference)
    {
        var hash = reference.LastIndexOf('#');
        var main = hash > 0 ? reference[..hash] : reference;
        var sprite = hash > 0 ? reference[(hash + 1)..] : null;
        var key = main.Replace('\\', '/').TrimStart('/');
        // Otherwise a path of the built-in resource store: "Resources/" + the path, with any extension.
        if (!byKey.TryGetValue(key, out var file) &&
            (file = Files.FirstOrDefault(f => f.Path.StartsWith("Resources/" + key + ".", StringComparison.OrdinalIgnoreCase))) is null)
        {
            return null;
        }
        if (sprite is not null && !file.Sprites.Contains(sprite))
            return null;
        return (file, sprite);
    }

    /// <summary>Every "$asset" reference of a document, in document order.</summary>
    /// <exception cref="PipelineException">The document is not JSON.</exception>
    public static List<string> ReferencesOf(JsonNode document)
    {
        var found = new List<string>();
        Walk(document, node =>
        {
            if (node is JsonObject o && o.TryGetPropertyValue("$asset", out var v) && v is JsonValue value && value.TryGetValue<string>(out var s))
                found.Add(s);
            return node;
        });
        return found;
    }

    /// <summary>Parses a document file.</summary>
    public JsonNode ReadDocument(ContentFile file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(System.IO.Path.Combine(Root, file.Path)),
                documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })
                ?? throw new PipelineException($"{file.Path} is empty");
        }
        catch (JsonException e)
        {
            throw new PipelineException($"{file.Path} does not parse: {e.Message}", e);
        }
    }

    /// <summary>Replaces every "$asset" reference through <paramref name="map"/>.</summary>
    public static void RewriteReferences(JsonNode document, Func<string, string> map) =>
        Walk(document, node =>
        {
            if (node is JsonObject o && o.TryGetPropertyValue("$asset", out var v) && v is JsonValue value && value.TryGetValue<string>(out var s))
                o["$asset"] = map(s);
            return node;
        });

    private static void Walk(JsonNode? node, Func<JsonNode, JsonNode> visit)
    {
        if (node is null)
            return;
        visit(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o.ToList())
                    Walk(child, visit);
                break;
            case JsonArray a:
                foreach (var child in a.ToList())
                    Walk(child, visit);
                break;
        }
    }

    private sealed record Atlas(AtlasSprite[]? sprites);

    private sealed record AtlasSprite(string? name);

    private static List<string> SpritesOf(string root, string path)
    {
        Atlas? atlas;
        try
        {
            atlas = JsonSerializer.Deserialize<Atlas>(File.ReadAllText(System.IO.Path.Combine(root, path)));
        }
        catch (JsonException e)
        {
            throw new PipelineException($"{path} does not parse: {e.Message}", e);
        }
        var names = new List<string>();
        foreach (var s in atlas?.sprites ?? [])
        {
            if (string.IsNullOrEmpty(s.name) || s.name.Contains('#') || names.Contains(s.name))
                throw new PipelineException($"{path}: every sprite needs a unique name without '#'");
            names.Add(s.name);
        }
        return names;
    }

    /// <summary>The atlas description entry of one sprite, as stored with the sprite.</summary>
    public byte[] SpriteData(ContentFile image, string sprite)
    {
        var atlas = JsonNode.Parse(File.ReadAllText(System.IO.Path.Combine(Root, image.Path + AtlasSuffix)))!;
        var entry = atlas["sprites"]!.AsArray().First(s => (string?)s!["name"] == sprite)!;
        return System.Text.Encoding.UTF8.GetBytes(entry.ToJsonString());
    }
}
