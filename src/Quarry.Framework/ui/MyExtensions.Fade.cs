using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tweening;
using Quarry.Engine.UI;

namespace Quarry.Framework;

public static partial class MyExtensions
{
    /// <summary>Keeps the material's colour and sets its alpha.</summary>
    public static void SetAlpha(this Material material, float a) => material.Color = material.Color.WithAlpha(a);

    /// <summary>Keeps the graphic's colour and sets its alpha.</summary>
    public static void SetAlpha(this Graphic graphic, float a) => graphic.Color = graphic.Color.WithAlpha(a);

    /// <summary>Sets the alpha of every renderer's own material and every graphic in the tree (inactive included), except below an enabled <see cref="DontFade"/>.</summary>
    public static void SetToAlpha(this SceneObject obj, float a)
    {
        foreach (var (element, _) in Fadeable(obj))
        {
            if (element is Renderer r)
                r.Material.SetAlpha(a);
            else if (element is Graphic g)
                g.SetAlpha(a);
        }
    }

    /// <summary>Sets the colour of every renderer's own material in the tree whose object carries no <see cref="DontFade"/>.</summary>
    public static void SetToColor(this SceneObject obj, float r, float g, float b, float a)
    {
        var stack = new Stack<Transform>();
        stack.Push(obj.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.SceneObject.GetComponent<DontFade>() is null)
            {
                foreach (var renderer in t.SceneObject.GetComponents<Renderer>())
                    renderer.Material.Color = new Color(r, g, b, a);
            }
            PushChildren(stack, t);
        }
    }

    /// <summary>
    /// Tweens every fadeable material and graphic of the tree to <paramref name="a"/> (at most the element's
    /// <see cref="FadeToThisAlpha.ToAlpha"/>); <paramref name="onComplete"/> follows the last tween, or runs at once when nothing fades.
    /// </summary>
    public static Tween? FadeTo(this SceneObject obj, float a, float duration, Action? onComplete)
    {
        Tween? last = null;
        foreach (var (element, limit) in Fadeable(obj))
        {
            var target = MathF.Min(a, limit);
            if (element is Renderer r)
                last = r.Material.TweenAlpha(target, duration);
            else if (element is Graphic g)
                last = g.TweenAlpha(target, duration);
        }
        if (onComplete is not null)
        {
            if (last is null)
                onComplete();
            else
                last.OnComplete(onComplete);
        }
        return last;
    }

    /// <summary>Clears the tree's alpha, then fades it to 1.</summary>
    public static Tween? FadeIn(this SceneObject obj, float duration, Action? onComplete)
    {
        obj.SetToAlpha(0);
        return obj.FadeTo(1, duration, onComplete);
    }

    /// <summary>Fades the tree to 0.</summary>
    public static Tween? FadeOut(this SceneObject obj, float duration, Action? onComplete) => obj.FadeTo(0, duration, onComplete);

    /// <summary>Starts the object's breathing alpha (adding the component when missing).</summary>
    public static void FadeInOut(this SceneObject obj, float interval)
    {
        var f = obj.GetOrAddComponent<FadeInOut>();
        f.Interval = interval;
        if (f.fadeTarget is not null)
            f.Enabled = true;
    }

    /// <summary>Stops the object's breathing alpha.</summary>
    public static void StopFadeInOut(this SceneObject obj)
    {
        if (obj.GetComponent<FadeInOut>() is { } f)
            f.Enabled = false;
    }

    // Renderers and graphics of the tree with their alpha limit, depth first; an enabled DontFade on an element
    // or above it (inside the tree or over it) leaves the element out.
    private static IEnumerable<(Behaviour Element, float Limit)> Fadeable(SceneObject obj)
    {
        var above = false;
        for (var p = obj.Transform.Parent; p is not null && !above; p = p.Parent)
            above = p.SceneObject.GetComponent<DontFade>() is { Enabled: true };
        var stack = new Stack<(Transform, bool)>();
        stack.Push((obj.Transform, above));
        var found = new List<(Behaviour, float)>();
        while (stack.Count > 0)
        {
            var (t, excluded) = stack.Pop();
            var so = t.SceneObject;
            excluded |= so.GetComponent<DontFade>() is { Enabled: true };
            if (!excluded)
            {
                var limit = so.GetComponent<FadeToThisAlpha>() is { } f ? f.ToAlpha : float.MaxValue;
                foreach (var r in so.GetComponents<Renderer>())
                    found.Add((r, limit));
                foreach (var g in so.GetComponents<Graphic>())
                    found.Add((g, limit));
            }
            for (var i = t.ChildCount - 1; i >= 0; i--)
                stack.Push((t.GetChild(i), excluded));
        }
        return found;
    }
}
