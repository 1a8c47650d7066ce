namespace Quarry.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>Base of textures: a size, a filter and a handle the drawing backend keeps.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Raised by one on every change of the pixels, so the backend uploads again.</summary>
    public int Version { get; protected set; }

    /// <summary>Handle of the uploaded copy, owned by the drawing backend.</summary>
    public object? NativeHandle { get; set; }

    public int NativeVersion { get; set; } = -1;
}
