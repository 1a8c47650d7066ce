using StbImageSharp;

namespace Quarry.Engine.Rendering;

/// <summary>A texture with CPU-side RGBA pixels (rows from the top), decoded from PNG or JPEG or made in code.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height, string name = "Texture2D")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not usable.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>RGBA, 4 bytes per pixel, first row at the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>A 1×1 opaque white texture that untextured graphics draw with.</summary>
    public static Texture2D White { get; } = Solid(Color.White, "White");

    public static Texture2D Solid(Color color, string name)
    {
        var t = new Texture2D(1, 1, name);
        t.SetPixel(0, 0, color);
        return t;
    }

    /// <summary>Decodes an image file; one that is missing or does not decode raises an error naming it.</summary>
    public static Texture2D Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Image '{path}' could not be read: {e.Message}", e);
        }
        return Decode(bytes, path);
    }

    public static Texture2D Decode(byte[] bytes, string source)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Image '{source}' does not decode: {e.Message}", e);
        }
        var t = new Texture2D(image.Width, image.Height, Path.GetFileNameWithoutExtension(source));
        t.Pixels = image.Data;
        return t;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height)
            return;
        var i = (y * Width + x) * 4;
        var v = c.ToRgba32();
        Pixels[i] = (byte)(v >> 24);
        Pixels[i + 1] = (byte)(v >> 16);
        Pixels[i + 2] = (byte)(v >> 8);
        Pixels[i + 3] = (byte)v;
    }

    /// <summary>Marks the pixels changed so the next draw uploads them.</summary>
    public void Apply() => Version++;

    internal void ReplacePixels(byte[] rgba)
    {
        Pixels = rgba;
        Version++;
    }
}
