using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Tweening;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>One floating text: moved, scaled and faded along its curves (flat tangents) in unscaled time, then finished.</summary>
[LuaExport]
public sealed class UHudTextEntry : Behaviour
{
    public Label? text;
    public CanvasGroup? LayoutRoot;
    public Transform? obj;
    public AnimationCurve offsetCurveX = new(new Keyframe(0, 0), new Keyframe(1, 50));
    public AnimationCurve offsetCurveY = new(new Keyframe(0, 0), new Keyframe(1, 50));
    public AnimationCurve alphaCurve = new(new Keyframe(0, 1), new Keyframe(1, 0));
    public AnimationCurve scaleCurve = new(new Keyframe(0, 1), new Keyframe(0.25f, 1.5f));
    public float starttime;
    public float speed;
    public float Xratio = 1;
    public float Yratio = 1;
    public float Scaleratio = 1;
    public float Alpharatio = 1;
    public bool canDestroy;

    /// <summary>In use: true while shown, false once deactivated.</summary>
    public bool isEntryDelete = true;

    /// <summary>The font size the entry was made with, given back when a reuse asks for none.</summary>
    internal int templateFontSize;

    protected override void Awake()
    {
        obj ??= Transform;
        text ??= SceneObject.GetComponentInChildren<Label>(true);
        templateFontSize = text?.FontSize ?? 0;
    }

    /// <summary>The longest of the four curves.</summary>
    public float Lifetime => MathF.Max(MathF.Max(End(offsetCurveX), End(offsetCurveY)), MathF.Max(End(alphaCurve), End(scaleCurve)));

    protected override void Update() => calculate();

    /// <summary>One animation step at the current unscaled time.</summary>
    public void calculate()
    {
        if (!isEntryDelete || obj is not { IsAlive: true } o)
            return;
        var t = Time.UnscaledTime - starttime;
        if (t > Lifetime)
        {
            if (canDestroy)
                EngineObject.Destroy(SceneObject);
            else
            {
                isEntryDelete = false;
                o.SceneObject.SetActive(false);
            }
            return;
        }
        o.LocalPosition = new Vector3(offsetCurveX.Evaluate(t) * Xratio, offsetCurveY.Evaluate(t) * Yratio, 0);
        o.LocalScale = new Vector3(scaleCurve.Evaluate(t));
        var alpha = alphaCurve.Evaluate(t) * Alpharatio;
        if (text is { IsAlive: true })
            text.Color = text.Color.WithAlpha(alpha);
        if (LayoutRoot is { IsAlive: true })
            LayoutRoot.Alpha = alpha;
    }

    private static float End(AnimationCurve curve) => curve.Length == 0 ? 0 : curve[curve.Length - 1].Time;
}
