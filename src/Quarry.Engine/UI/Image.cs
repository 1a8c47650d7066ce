/*
 * Builds the quads for a UI rectangle that shows a sprite or a plain colour, and decides whether a
 * pointer position hits it. OnPopulateMesh works out the rectangle and the sprite's UVs, then
 * hands them to one of three paths: a single quad, a grid of up to nine quads, or a partial fill
 * that is either a cropped quad or a radial fan. Rectangles and sprite pixels count y upwards
 * while UVs count v downwards, so every path flips the vertical axis when it pairs the two.
 */
using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.UI;

/// <summary>A sprite drawn simple, nine-sliced or filled; without a sprite a plain rectangle of its colour.</summary>
public sealed class Image : Graphic
{
    public enum ImageType
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    /// <summary>
    /// Read only when Type is Filled; the same holds for FillAmount, FillOrigin and FillClockwise.
    /// </summary>
    public FillMethod Fill = FillMethod.Horizontal;

    /// <summary>Share drawn, 0..1.</summary>
    public float FillAmount = 1;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;

    public bool FillClockwise = true;
    /// <summary>
    /// When false, the sliced grid leaves out its middle cell and draws only the frame.
    /// </summary>
    public bool FillCenter = true;
    public bool PreserveAspect;

    /// <summary>Alpha below which a pixel does not catch the pointer (0: the whole rectangle does).</summary>
    public float AlphaHitTestMinimumThreshold;

    public override object? MainTexture => Sprite?.Texture ?? Material.MainTexture;

    public override void SetNativeSize()
    {
        if (Sprite == null)
            return;
        var rt = RectTransform;
        // With both anchors at one point the parent's size adds nothing to the rectangle, so
        // SizeDelta alone is the size: one unit per sprite pixel.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = RectTransform.Rect;
        var uv = SpriteUv(Sprite);
        // The pattern covers both Simple and Filled; sliced drawing keeps the full rectangle
        // because its borders absorb the stretch.
        if (PreserveAspect && Sprite != null && Type is ImageType.Simple or ImageType.Filled)
            r = FitAspect(r, Sprite.Rect.Width / Sprite.Rect.Height);
        switch (Type)
        {
            // A sprite without borders has nothing to slice, so it falls to the default case and
            // is stretched as one quad.
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
            case ImageType.Tiled when Sprite != null && Sprite.Border != Vector4.Zero:
                AddSliced(mesh, r, Sprite);
                break;
            case ImageType.Filled:
                AddFilled(mesh, r, uv);
                break;
            default:
                mesh.AddRect(r, uv, Color);
                break;
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Vector2 localPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0 || Sprite?.Texture is not Texture2D tex)
            return true;
        var r = RectTransform.Rect;
        // The point becomes a 0..1 share of the rectangle and then a pixel inside the sprite's
        // part of the texture.
        var u = (localPoint.X - r.X) / r.Width;
        var v = (localPoint.Y - r.Y) / r.Height;
        var px = (int)(Sprite.Rect.X + u * Sprite.Rect.Width);
        var py = (int)(Sprite.Rect.Y + v * Sprite.Rect.Height);
        // The sprite's rectangle counts rows from the bottom and GetPixel is given rows from the
        // top: in a texture 64 high, py 0 reads row 63.
        return tex.GetPixel(px, tex.Height - 1 - py).A >= AlphaHitTestMinimumThreshold;
    }

    /// <summary>UV rectangle (v down) of a sprite; the whole texture without one.</summary>
    internal static Rect SpriteUv(Sprite? s)
    {
        if (s == null)
            return new Rect(0, 0, 1, 1);
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        // The vertical ends swap with the flip: a sprite at y 0..32 in a texture 128 high gets v
        // 0.75..1.
        return Rect.MinMax(s.Rect.XMin / tw, 1 - s.Rect.YMax / th, s.Rect.XMax / tw, 1 - s.Rect.YMin / th);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        // A rectangle too wide for the sprite keeps its height: 200x100 with aspect 1 becomes
        // 100x100, moved 50 right to stay centred. Otherwise the width is kept and the height
        // shrinks the same way.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void AddSliced(UIMesh mesh, Rect r, Sprite s)
    {
        var b = s.Border; // left, bottom, right, top in pixels
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        // Borders shrink together when the rectangle is smaller than both of them.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1;
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1;
        // Four cuts per axis bound three columns and three rows. With side borders of 20 each on a
        // width of 30, sx is 0.75 and the cuts are 0, 15, 15, 30.
        float[] xs = [r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        float[] ys = [r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var sr = s.Rect;
        float[] us = [sr.XMin / tw, (sr.XMin + b.X) / tw, (sr.XMax - b.Z) / tw, sr.XMax / tw];
        float[] vs = [1 - sr.YMin / th, 1 - (sr.YMin + b.Y) / th, 1 - (sr.YMax - b.W) / th, 1 - sr.YMax / th];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter)
                    continue;
                // Shrunken or zero borders leave cells with no area, which add no quad.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                    continue;
                // Rows climb while v falls, so the upper cut vs[y + 1] is the smaller v and must
                // come first.
                mesh.AddRect(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y + 1], us[x + 1], vs[y]), Color);
            }
        }
    }

    private void AddFilled(UIMesh mesh, Rect r, Rect uv)
    {
        var amount = Math.Clamp(FillAmount, 0, 1);
        if (amount <= 0)
            return;
        if (Fill == FillMethod.Horizontal)
        {
            // Position and UV are cut by the same share, so the sprite is cropped and not
            // squeezed: 0.25 of a width of 200 draws 50 units with the matching quarter of the
            // texture.
            var w = r.Width * amount;
            var uw = uv.Width * amount;
            if (FillOrigin == 1)
                mesh.AddRect(new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), Color);
            else
                mesh.AddRect(new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), Color);
            return;
        }
        if (Fill == FillMethod.Vertical)
        {
            var h = r.Height * amount;
            var vh = uv.Height * amount;
            // uv is v-down: the bottom of the rectangle is uv.YMax.
            if (FillOrigin == 1)
                mesh.AddRect(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, vh), Color);
            else
                mesh.AddRect(new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.YMax - vh, uv.Width, vh), Color);
            return;
        }
        AddRadial(mesh, r, uv, amount);
    }

    // Radial fills as a fan of thin triangles (each a quad with two equal corners) around the centre,
    // projected onto the rectangle's edge.
    private void AddRadial(UIMesh mesh, Rect r, Rect uv, float amount)
    {
        var span = Fill switch { FillMethod.Radial90 => MathF.PI / 2, FillMethod.Radial180 => MathF.PI, _ => 2 * MathF.PI };
        // A quarter fill turns about the lower-left corner, a half fill about the middle of the
        // bottom edge, and a full one about the centre.
        var centre = Fill == FillMethod.Radial90 ? new Vector2(r.XMin, r.YMin) : Fill == FillMethod.Radial180 ? new Vector2(r.Center.X, r.YMin) : r.Center;
        var start = Fill switch
        {
            FillMethod.Radial90 => FillClockwise ? MathF.PI / 2 : 0,
            FillMethod.Radial180 => FillClockwise ? MathF.PI : 0,
            _ => (FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 }),
        };
        var dir = FillClockwise ? -1f : 1f;
        // A full turn takes 48 steps, so no triangle spans more than about 7.5 degrees; small
        // fills still get one.
        var steps = Math.Max(1, (int)MathF.Ceiling(48 * amount * span / (2 * MathF.PI)));
        Vector2 Edge(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Distance along the ray to the side edge it faces. The tolerance matters: the float
            // cosine of a right angle is a tiny negative number, and from the lower-left corner
            // that would give distance 0 and collapse the point onto the centre.
            var tx = d.X > 1e-6f ? (r.XMax - centre.X) / d.X : d.X < -1e-6f ? (r.XMin - centre.X) / d.X : float.MaxValue;
            var ty = d.Y > 1e-6f ? (r.YMax - centre.Y) / d.Y : d.Y < -1e-6f ? (r.YMin - centre.Y) / d.Y : float.MaxValue;
            // The nearer of the two edges is where the ray leaves the rectangle.
            return centre + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p) => new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.YMax - (p.Y - r.Y) / r.Height * uv.Height);
        var prev = Edge(start);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(start + dir * span * amount * i / steps);
            mesh.Vertices.Add(new UIVertex(new Vector3(centre, 0), Color, Uv(centre)));
            mesh.Vertices.Add(new UIVertex(new Vector3(prev, 0), Color, Uv(prev)));
            mesh.Vertices.Add(new UIVertex(new Vector3(next, 0), Color, Uv(next)));
            mesh.Vertices.Add(new UIVertex(new Vector3(centre, 0), Color, Uv(centre)));
            prev = next;
        }
    }
}
