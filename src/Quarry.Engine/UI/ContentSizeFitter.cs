/*
 * Resizes the object's rectangle in each LateUpdate, on the axes whose mode is not Unconstrained.
 * The target size comes from the label if there is one, otherwise from how far the active direct
 * children reach.
 */
using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>Sizes its rectangle to the preferred size of its label (or the bounds of its children).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    /// <summary>Applies the fit now (it also runs every frame before drawing).</summary>
    public void SetLayout()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt == null)
            return;
        var label = SceneObject.GetComponent<Label>();
        Vector2 preferred;
        // A label with no font leaves the size untouched instead of falling back to the children.
        if (label != null && !label.HasFont)
            return;
        if (label != null)
        {
            var w = label.PreferredWidth;
            // The text height is measured at the width the rectangle will end up with: the
            // preferred one if that axis is fitted, else the current one.
            var width = HorizontalFit != FitMode.Unconstrained ? w : rt.Rect.Width;
            preferred = new Vector2(w, Text.TextGenerator.Shared.GetPreferredHeight(label.Text, label.Settings(width, 0)));
        }
        else
            preferred = ChildBounds(rt);
        // The tolerance skips resizing when the size already matches, as this runs every frame.
        if (HorizontalFit != FitMode.Unconstrained && MathF.Abs(rt.Rect.Width - preferred.X) > 0.001f)
            rt.SetSizeWithCurrentAnchors(0, preferred.X);
        if (VerticalFit != FitMode.Unconstrained && MathF.Abs(rt.Rect.Height - preferred.Y) > 0.001f)
            rt.SetSizeWithCurrentAnchors(1, preferred.Y);
    }

    protected override void LateUpdate() => SetLayout();

    private static Vector2 ChildBounds(RectTransform rt)
    {
        float w = 0, h = 0;
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform c || !c.SceneObject.ActiveSelf)
                continue;
            var r = c.Rect;
            var p = c.LocalPosition;
            // Reach counts from the parent's left edge: with XMin -50, a child at 10 whose XMax is
            // 20 gives 80.
            w = MathF.Max(w, MathF.Abs(p.X + r.XMax - rt.Rect.XMin));
            h = MathF.Max(h, MathF.Abs(rt.Rect.YMax - (p.Y + r.YMin)));
        }
        return new Vector2(w, h);
    }
}
