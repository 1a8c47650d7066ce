namespace Quarry.Engine.Rendering;

/// <summary>What one target receives in a frame: an optional clear, then a draw list.</summary>
public sealed class RenderPass
{
    /// <summary>The off-screen target, or null for the screen.</summary>
    public RenderTexture? Target { get; set; }

    public Color? ClearColor { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public DrawList DrawList { get; } = new();
}
