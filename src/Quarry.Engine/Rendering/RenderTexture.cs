namespace Quarry.Engine.Rendering;

/// <summary>
/// An off-screen target a camera draws into; drawing it shows what the camera saw. The window backend
/// renders it on the GPU; <see cref="ReadPixels"/> copies the last frame back to the CPU.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} is not usable.");
        Width = width;
        Height = height;
        Depth = depth;
        Name = "RenderTexture";
    }

    public int Depth { get; }

    /// <summary>The backend's read-back of the texture's pixels (RGBA, first row at the top); null without a window.</summary>
    internal Func<RenderTexture, byte[]?>? Reader { get; set; }

    /// <summary>
    /// The texture's pixels as drawn last frame. Without a window nothing is drawn, so this gives null and
    /// says so in the log once.
    /// </summary>
    public Texture2D? ReadPixels()
    {
        var data = Reader?.Invoke(this);
        if (data == null)
        {
            if (!warned)
                Logging.Log.Warning($"Render texture '{Name}' has no pixels to read: nothing is drawn without a window.");
            warned = true;
            return null;
        }
        var t = new Texture2D(Width, Height, Name + " (read)");
        t.ReplacePixels(data);
        return t;
    }

    internal void MarkDrawn() => Version++;

    private bool warned;
}
