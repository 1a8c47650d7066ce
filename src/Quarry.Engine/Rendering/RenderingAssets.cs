/*
 * Connects drawing assets to the engine's two loading routes: one method registers loaders by file
 * extension with Resources, the other registers readers by record type with AssetReaders. Sprites
 * from either route are deserialized into the same record and meet in MakeSprite, which fills in
 * defaults and checks the rectangle. Sprite and material documents fetch their textures through
 * Resources.Load, so they depend on the image loaders registered here. Malformed documents surface
 * as InvalidDataException naming the asset.
 */
using System.Numerics;
using System.Text.Json;
using Quarry.Engine.Text;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Resource-store loaders for drawing assets: images as textures or whole-image sprites, "*.sprite.json"
/// sprites (texture path, pixel rectangle, pivot, nine-slice border), "*.material.json" materials
/// (shader, colour, named floats) and TrueType fonts.
/// </summary>
internal static class RenderingAssets
{
    /// <summary>
    /// Absent arrays stay null, which MakeSprite reads as "use the default"; Rect is x, y, width,
    /// height in pixels.
    /// </summary>
    private sealed record SpriteFile(string? Texture, float[]? Rect, float[]? Pivot, float[]? Border, float PixelsPerUnit = 100);

    /// <summary>
    /// RenderQueue is nullable so that an absent value can be told from an explicit 0.
    /// </summary>
    private sealed record MaterialFile(string? Shader, string? Color, Dictionary<string, float>? Floats, string? Texture, int? RenderQueue);

    private static readonly JsonSerializerOptions options = new() { PropertyNameCaseInsensitive = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    public static void RegisterLoaders()
    {
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
        {
            Resources.RegisterLoader(ext, typeof(Texture2D), static (n, f) => Named(Texture2D.Load(f), n));
            // Decodes its own texture instead of calling Resources.Load, so this sprite does not
            // share a Texture2D loaded separately under the same name.
            Resources.RegisterLoader(ext, typeof(Sprite), static (n, f) => Named(Sprite.Create(Named(Texture2D.Load(f), n)), n));
        }
        Resources.RegisterLoader(".sprite.json", typeof(Sprite), LoadSprite);
        Resources.RegisterLoader(".material.json", typeof(Material), LoadMaterial);
        Resources.RegisterLoader(".ttf", typeof(Font), static (_, f) => FontLibrary.LoadFile(f));
        Resources.RegisterLoader(".otf", typeof(Font), static (_, f) => FontLibrary.LoadFile(f));
    }

    /// <summary>Bundle readers: images ("Texture2D"), their sprites (sub-assets with a pixel rectangle, pivot and border) and fonts.</summary>
    public static void RegisterBundleReaders()
    {
        // Decoding gets the full record name for its error text; the texture is then renamed to
        // the short form.
        AssetReaders.Register("Texture2D", typeof(Texture2D), static (r, _) => Named(Texture2D.Decode(r.Data.ToArray(), r.Name), AssetReaders.ShortName(r.Name)));
        AssetReaders.Register("Sprite", typeof(Sprite), static (r, parent) => BundleSprite(r, parent));
        AssetReaders.Register("Font", typeof(Font), static (r, _) => FontLibrary.LoadBytes(r.Data.ToArray(), r.Name));
    }

    private static Sprite BundleSprite(BundleRecord record, EngineObject? parent)
    {
        // The pixels come from the parent image, so a sprite record cannot be read without one;
        // any Texture named in its JSON is ignored.
        if (parent is not Texture2D texture)
            throw new InvalidDataException($"Sprite '{record.Name}' does not belong to an image.");
        SpriteFile doc;
        try
        {
            // A JSON null yields all defaults here (whole image, centred pivot), whereas Read
            // rejects it.
            doc = JsonSerializer.Deserialize<SpriteFile>(record.Data.Span, options) ?? new SpriteFile(null, null, null, null);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Sprite '{record.Name}' does not parse: {e.Message}", e);
        }

        return MakeSprite(record.Name, texture, doc, record.Name);
    }

    private static T Named<T>(T asset, string name)
        where T : EngineObject
    {
        asset.Name = name;
        return asset;
    }

    private static Sprite LoadSprite(string name, string file)
    {
        var doc = Read<SpriteFile>(file);
        if (string.IsNullOrEmpty(doc.Texture))
            throw new InvalidDataException($"Sprite '{file}' names no texture.");
        var texture = Resources.Load<Texture2D>(doc.Texture) ?? throw new InvalidDataException($"Sprite '{file}' names missing texture '{doc.Texture}'.");
        return MakeSprite(name, texture, doc, file);
    }

    private static Sprite MakeSprite(string name, Texture2D texture, SpriteFile doc, string file)
    {
        // An array of any length but four is treated as absent and selects the whole texture.
        var rect = doc.Rect is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        // In a 64x64 texture, [16, 0, 32, 32] ends at x 48 and passes; [40, 0, 32, 32] ends at 72
        // and throws, since its UVs would leave the 0..1 range.
        if (rect.XMin < 0 || rect.YMin < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.Width <= 0 || rect.Height <= 0)
            throw new InvalidDataException($"Sprite '{file}': rectangle {rect} lies outside texture '{texture.Name}' ({texture.Width}x{texture.Height}).");
        var pivot = doc.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = doc.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        return new Sprite(texture, rect, pivot, doc.PixelsPerUnit, border) { Name = name };
    }

    private static Material LoadMaterial(string name, string file)
    {
        var doc = Read<MaterialFile>(file);
        var m = new Material(string.IsNullOrEmpty(doc.Shader) ? Material.UiShader : doc.Shader) { Name = name };
        // Colour and queue are assigned only when present, leaving the material's own values
        // otherwise.
        if (doc.Color != null)
            m.Color = Color.Parse(doc.Color);
        if (doc.RenderQueue is { } q)
            m.RenderQueue = q;
        if (doc.Texture != null)
            m.MainTexture = Resources.Load<Texture2D>(doc.Texture) ?? throw new InvalidDataException($"Material '{file}' names missing texture '{doc.Texture}'.");
        foreach (var (k, v) in doc.Floats ?? [])
            m.SetFloat(k, v);
        return m;
    }

    private static T Read<T>(string file)
    {
        try
        {
            // A JSON null ends as "is empty", which the catch below lets through; a zero-length
            // file raises JsonException and ends as "does not parse".
            return JsonSerializer.Deserialize<T>(File.ReadAllText(file), options) ?? throw new InvalidDataException($"'{file}' is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"'{file}' does not parse: {e.Message}", e);
        }
    }
}
