namespace Quarry.Engine.Rendering;

/// <summary>Draws a frame's passes: the window backend with the GPU, the headless one not at all.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the passes in order (render textures first, the screen last).</summary>
    void Submit(IReadOnlyList<RenderPass> passes);

    /// <summary>Pixels of a render texture as last drawn (RGBA, top row first), or null.</summary>
    byte[]? ReadBack(RenderTexture texture);
}

/// <summary>A platform backend that can draw.</summary>
public interface IRenderBackendSource
{
    IRenderBackend Renderer { get; }
}
