using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>Any texture (a render texture too) drawn into the rectangle with a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;

    /// <summary>Part of the texture shown, v up from the bottom (0,0,1,1: all of it).</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    public override object? MainTexture => Texture ?? Material.MainTexture;

    public override void SetNativeSize()
    {
        if (Texture == null)
            return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }

    protected override void OnPopulateMesh(UIMesh mesh) =>
        mesh.AddRect(RectTransform.Rect, Rect.MinMax(UvRect.XMin, 1 - UvRect.YMax, UvRect.XMax, 1 - UvRect.YMin), Color);
}
