using System.Numerics;
using System.Text;
using Quarry.Engine.Tweening;
using Quarry.Engine.UI;

namespace Quarry.Framework;

public static partial class MyExtensions
{
    /// <summary>Tweens the local position to where an anchored x change of <paramref name="delta"/> would put it.</summary>
    public static Tween DoMoveDeltaX(this RectTransform rect, float delta, float duration, bool snapping) => MoveBy(rect, new Vector2(delta, 0), duration, snapping);

    /// <summary>Tweens the local position to where an anchored y change of <paramref name="delta"/> would put it.</summary>
    public static Tween DoMoveDeltaY(this RectTransform rect, float delta, float duration, bool snapping) => MoveBy(rect, new Vector2(0, delta), duration, snapping);

    /// <summary>Tweens the local position to where an anchored x of <paramref name="x"/> would put it.</summary>
    public static Tween DoMoveToX(this RectTransform rect, float x, float duration, bool snapping) => MoveBy(rect, new Vector2(x - rect.AnchoredPosition.X, 0), duration, snapping);

    /// <summary>Tweens the local position to where an anchored y of <paramref name="y"/> would put it.</summary>
    public static Tween DoMoveToY(this RectTransform rect, float y, float duration, bool snapping) => MoveBy(rect, new Vector2(0, y - rect.AnchoredPosition.Y), duration, snapping);

    /// <summary>Types <paramref name="content"/> into the label over <paramref name="duration"/> seconds (label tags kept whole, linear).</summary>
    public static Tween DoText(this Label text, string content, float duration, Action? onComplete)
    {
        var tween = text.TweenText(content, duration);
        if (onComplete is not null)
            tween.OnComplete(onComplete);
        return tween;
    }

    /// <summary>Appends the markup of (colour, text) items to the rich text.</summary>
    public static void AddColorTexts(this RichText richText, string? fontName, float size, List<object?> items) =>
        richText.addText(RichText.GetItemsContent(fontName, size, items));

    /// <summary>Appends the markup of a script table of (colour, text) items to the rich text.</summary>
    public static void AddColorTexts(this RichText richText, string? fontName, float size, LuaTableRef items) =>
        richText.addText(RichText.GetItemsContent(fontName, size, items));

    /// <summary>As <see cref="AddColorTexts(RichText, string?, float, List{object?})"/> with the rich text's own font and size.</summary>
    public static void AddColorTextsDefault(this RichText richText, List<object?> items) => richText.addText(RichText.GetItemsContentDefault(items));

    /// <summary>As <see cref="AddColorTexts(RichText, string?, float, LuaTableRef)"/> with the rich text's own font and size.</summary>
    public static void AddColorTextsDefault(this RichText richText, LuaTableRef items) => richText.addText(RichText.GetItemsContentDefault(items));

    /// <summary>Appends a line break to the rich text.</summary>
    public static void AppendLine(this RichText richText) => richText.addText("\n");

    /// <summary>Appends <paramref name="s"/> and "\r\n".</summary>
    public static StringBuilder AppendLineEx(this StringBuilder builder, string s) => builder.Append(s).Append("\r\n");

    /// <summary>Empties the builder.</summary>
    public static StringBuilder Clear(this StringBuilder builder) => builder.Clear();

    private static Tween MoveBy(RectTransform rect, Vector2 delta, float duration, bool snapping)
    {
        var anchored = rect.AnchoredPosition;
        rect.AnchoredPosition = anchored + delta;
        var target = rect.LocalPosition;
        rect.AnchoredPosition = anchored;
        var tween = rect.TweenLocalPosition(target, duration);
        tween.SetSnapping(snapping);
        return tween;
    }
}
