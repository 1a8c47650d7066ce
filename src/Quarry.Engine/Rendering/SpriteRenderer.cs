/*
 * Builds one quad in local space around the pivot, moves its corners to the world and projects
 * them to the screen through the base class before adding them to the draw list.
 */
using System.Numerics;

namespace Quarry.Engine.Rendering;

/// <summary>A sprite in the world, sized by its pixels per unit around its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    public override void Draw(Camera camera, DrawList list)
    {
        if (Sprite == null)
            return;
        var s = Sprite;
        var w = s.Rect.Width / s.PixelsPerUnit;
        var h = s.Rect.Height / s.PixelsPerUnit;
        // The pivot lands on the local origin: 200 pixels at 100 per unit is 2 units wide, so
        // pivot 0.5 puts the left edge at -1.
        var x0 = -s.Pivot.X * w;
        var y0 = -s.Pivot.Y * h;
        var m = Transform.LocalToWorldMatrix;
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        // Rect counts y up but v runs down from the top row, hence 1 - y: the bottom 25 rows of
        // 100 span v 0.75 to 1.
        float u0 = s.Rect.XMin / tw, u1 = s.Rect.XMax / tw, vTop = 1 - s.Rect.YMax / th, vBottom = 1 - s.Rect.YMin / th;
        if (FlipX)
            (u0, u1) = (u1, u0);
        if (FlipY)
            (vTop, vBottom) = (vBottom, vTop);
        var c = Color * (SharedMaterial?.Color ?? Color.White);
        list.AddQuad(s.Texture, SharedMaterial, null,
            Project(camera, Vector3.Transform(new Vector3(x0, y0 + h, 0), m), new Vector2(u0, vTop), c),
            Project(camera, Vector3.Transform(new Vector3(x0 + w, y0 + h, 0), m), new Vector2(u1, vTop), c),
            Project(camera, Vector3.Transform(new Vector3(x0 + w, y0, 0), m), new Vector2(u1, vBottom), c),
            Project(camera, Vector3.Transform(new Vector3(x0, y0, 0), m), new Vector2(u0, vBottom), c));
    }
}
