/*
 * Builds tweens out of getter and setter closures over an engine object and starts them on the
 * default engine. The start value is not captured here: the getter runs at the tween's first step
 * after any delay, so a delayed tween begins from whatever the object holds by then. Every tween
 * passes through Targeted, because the engine matches that target when killing by object and ends
 * the tween once an engine object is no longer alive.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Text;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tweening;

/// <summary>Ready-made tweens of engine objects on the default engine; each tween's target is the object it moves.</summary>
public static class TweenShortcuts
{
    private static TweenEngine E => TweenEngine.Default;

    /// <summary>
    /// The setter reads the colour afresh on each step and replaces only its alpha, so red, green
    /// and blue changed elsewhere meanwhile are kept.
    /// </summary>
    public static Tweener<float> TweenAlpha(this Graphic graphic, float alpha, float duration) =>
        Targeted(E.To(() => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), alpha, duration), graphic);

    public static Tweener<Color> TweenColor(this Graphic graphic, Color color, float duration) =>
        Targeted(E.To(() => graphic.Color, c => graphic.Color = c, color, duration), graphic);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float alpha, float duration) =>
        Targeted(E.To(() => group.Alpha, a => group.Alpha = a, alpha, duration), group);

    public static Tweener<float> TweenAlpha(this Material material, float alpha, float duration) =>
        Targeted(E.To(() => material.Color.A, a => material.Color = material.Color.WithAlpha(a), alpha, duration), material);

    public static Tweener<Color> TweenColor(this Material material, Color color, float duration) =>
        Targeted(E.To(() => material.Color, c => material.Color = c, color, duration), material);

    /// <summary>Tweens a named float of a material (for example "_Rate").</summary>
    public static Tweener<float> TweenFloat(this Material material, string name, float value, float duration) =>
        Targeted(E.To(() => material.GetFloat(name), v => material.SetFloat(name, v), value, duration), material);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 position, float duration) =>
        Targeted(E.To(() => t.LocalPosition, p => t.LocalPosition = p, position, duration), t);

    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 position, float duration) =>
        Targeted(E.To(() => t.Position, p => t.Position = p, position, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 scale, float duration) =>
        Targeted(E.To(() => t.LocalScale, s => t.LocalScale = s, scale, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, float scale, float duration) => t.TweenScale(new Vector3(scale), duration);

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform t, Vector2 position, float duration) =>
        Targeted(E.To(() => t.AnchoredPosition, p => t.AnchoredPosition = p, position, duration), t);

    /// <summary>Types <paramref name="text"/> into the label one visible character at a time; tags stay whole and closed.</summary>
    public static Tweener<float> TweenText(this Label label, string text, float duration)
    {
        var visible = LabelMarkup.VisibleLength(text);
        // Holds the count typed so far, since the label's text can't be read back as a number; the
        // getter starts from this 0.
        float shown = 0;
        label.Text = "";
        return Targeted(E.To(() => shown, v =>
        {
            shown = v;
            // The small addition stops rounding from hiding a due character: 2.99995 floors to 3,
            // not 2. For plain text, Min keeps the slice within the string.
            label.Text = label.SupportRichText ? LabelMarkup.VisiblePrefix(text, (int)MathF.Floor(v + 1e-4f)) : text[..Math.Min(text.Length, (int)MathF.Floor(v + 1e-4f))];
        }, label.SupportRichText ? visible : text.Length, duration), label).Eased(Ease.Linear);
    }

    /// <summary>
    /// SetEase returns the base Tween, so this hands back the typed tweener and callers can still
    /// chain From or ChangeEndValue.
    /// </summary>
    private static Tweener<T> Eased<T>(this Tweener<T> tween, Ease ease)
    {
        tween.SetEase(ease);
        return tween;
    }

    /// <summary>Kills every tween of the object; returns how many.</summary>
    public static int KillTweens(this object target, bool complete = false) => E.Kill(target, complete);

    /// <summary>
    /// Kills compare this exact target: a scale tween is found by its transform, not by its scene
    /// object.
    /// </summary>
    private static Tweener<T> Targeted<T>(Tweener<T> tween, object target)
    {
        tween.SetTarget(target);
        return tween;
    }
}
