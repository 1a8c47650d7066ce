using Quarry.Engine.Rendering;

namespace Quarry.Framework;

public static partial class KShareUtil
{
    /// <summary>A native share: the text, and the image when one is given.</summary>
    [LuaExport]
    public sealed class SharingRequest(string? message, Texture2D? image)
    {
        public string? Message { get; } = message;

        public Texture2D? Image { get; } = image;
    }
}
