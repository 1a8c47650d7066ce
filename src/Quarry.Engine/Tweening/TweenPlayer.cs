using System.Numerics;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tweening;

/// <summary>Plays one tween on its own object when it starts: a scale, a move of the anchored position, a graphic's alpha or a turn.</summary>
public sealed class TweenPlayer : Behaviour
{
    public enum TweenKind
    {
        Scale,
        AnchoredPosition,
        Alpha,
        RotationZ,
    }

    private Tween? tween;

    public TweenKind Kind = TweenKind.Scale;

    /// <summary>End value: X for scale, alpha and degrees; X and Y for positions.</summary>
    public Vector2 To = new(1.2f, 0);

    public float Duration = 1;
    public float Delay;

    /// <summary>-1 loops for ever.</summary>
    public int Loops = -1;

    public LoopType LoopType = LoopType.Yoyo;
    public Ease Ease = Ease.InOutSine;
    public bool IgnoreTimeScale;

    public Tween? Tween => tween;

    protected override void Start()
    {
        tween = Kind switch
        {
            TweenKind.Scale => Transform.TweenScale(To.X, Duration),
            TweenKind.AnchoredPosition when Transform is RectTransform rt => rt.TweenAnchoredPosition(To, Duration),
            TweenKind.Alpha when GetComponent<Graphic>() is { } g => g.TweenAlpha(To.X, Duration),
            TweenKind.RotationZ => TweenEngine.Default.To(() => Transform.LocalEulerAngles.Z, z => Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = z }, To.X, Duration).SetTarget(Transform),
            _ => null,
        };
        if (tween == null)
        {
            Logging.Log.Error($"TweenPlayer on '{Name}': {Kind} needs {(Kind == TweenKind.Alpha ? "a graphic" : "a rect transform")} on the object.");
            return;
        }
        tween.SetEase(Ease).SetLoops(Loops, LoopType).SetDelay(Delay).SetUpdate(IgnoreTimeScale);
    }

    protected override void OnDestroy() => tween?.Kill();
}
