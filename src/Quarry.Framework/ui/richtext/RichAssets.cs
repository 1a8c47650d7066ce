using Quarry.Engine.Rendering;

namespace Quarry.Framework;

/// <summary>
/// Loads what markup names (pictures, font files) only when the load manager lists it: markup reaches the
/// client from other players, and a path in it must not open anything else.
/// </summary>
internal static class RichAssets
{
    /// <summary>Whether <paramref name="path"/> names a listed asset: one the asset list maps to a bundle, or in resources-only mode a plain relative path of the store.</summary>
    public static bool IsListed(string? path)
    {
        if (string.IsNullOrEmpty(path) || LoadManager.Instance is not { } manager)
            return false;
        if (LoadManager.UseResourceOnly)
            return IsPlainRelative(path);
        string? asset = null;
        var bundle = path;
        manager.fixBundleAndAsset(ref bundle, ref asset);
        return asset is not null;
    }

    /// <summary>The sprite at a listed path, or none.</summary>
    public static Sprite? LoadSprite(string? path)
    {
        if (!IsListed(path))
            return null;
        try
        {
            return LoadManager.Instance!.LoadSpriteSync(path!) is { IsAlive: true } sprite ? sprite : null;
        }
        catch (Exception e) when (e is AssetNotFoundException or InvalidOperationException or InvalidDataException)
        {
            // A missing picture is an empty placeholder.
            return null;
        }
    }

    private static bool IsPlainRelative(string path)
    {
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':'))
            return false;
        foreach (var part in path.Split('/'))
        {
            if (part is "" or "." or "..")
                return false;
        }
        return true;
    }
}
