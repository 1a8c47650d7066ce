using System.Globalization;
using Quarry.Engine.Text;

namespace Quarry.Framework;

/// <summary>
/// The fonts of the rich text, cached for the life of the process: an asset path ("Fonts/Title.ttf") loads
/// through the load manager, any other name is a font of the machine at a size (an unknown name maps to the
/// shipped default face, with one warning). A failed load is cached too.
/// </summary>
public static class FontResMgr
{
    public static readonly Dictionary<string, Font?> fontDict = new(StringComparer.Ordinal);

    public static Font? loadFont(string fontName, int fontSize)
    {
        var isPath = fontName.Contains('/') || fontName.Contains('\\');
        var key = isPath ? fontName : fontName + "_" + fontSize.ToString(CultureInfo.InvariantCulture);
        if (fontDict.TryGetValue(key, out var known))
            return known;
        var font = isPath ? FontLoad(fontName) : FontLibrary.Get(fontName);
        fontDict[key] = font;
        return font;
    }

    /// <summary>The font asset at <paramref name="path"/> through the load manager, or none.</summary>
    public static Font? FontLoad(string? path)
    {
        if (string.IsNullOrEmpty(path) || LoadManager.Instance is not { } manager)
            return null;
        return manager.LoadSync<Font>(path) is { IsAlive: true } font ? font : null;
    }
}
