/*
 * Builds UI objects from code. Make creates the rectangle under a parent; Fill, Text and Icon
 * start from it, while Panel adds its image to a rectangle the caller already has. No state is
 * kept between calls, and the returned component can be adjusted further.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>Building blocks of the showcase screens: rectangles, panels and labels under a UI parent.</summary>
internal static class ShowcaseUi
{
    public const string Font = "DejaVu Sans";

    public static RectTransform Make(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        // The layer is copied from the parent once, at creation; a later change of the parent's
        // layer is not followed here.
        var obj = new SceneObject(name, typeof(RectTransform)) { Layer = parent.SceneObject.Layer };
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A rectangle stretched over the whole of its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        // With the anchors on opposite corners, the size counts as a difference from the parent's,
        // so zero under an 800 by 600 parent gives 800 by 600.
        var rt = Make(name, parent, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    public static Label Text(Transform parent, string name, string text, int size, Color color, Vector2 position, Vector2 box, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Make(name, parent, position, box).SceneObject.AddComponent<Label>();
        label.FontName = Font;
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        // Pointer hits pass through the label to the control it lies on.
        label.RaycastTarget = false;
        return label;
    }

    public static Image Panel(RectTransform rt, Color color, string sprite = "UI/panel.png")
    {
        var image = rt.SceneObject.AddComponent<Image>();
        // Without a load manager the sprite is null, but the image is still added and coloured.
        image.Sprite = LoadManager.Instance?.LoadSpriteSync(sprite);
        image.Type = Image.ImageType.Sliced;
        image.Color = color;
        return image;
    }

    public static Image Icon(Transform parent, string name, Vector2 position, float size)
    {
        var image = Make(name, parent, position, new Vector2(size, size)).SceneObject.AddComponent<Image>();
        image.Sprite = LoadManager.Instance?.LoadSpriteSync("UI/icon.png");
        image.RaycastTarget = false;
        return image;
    }
}
