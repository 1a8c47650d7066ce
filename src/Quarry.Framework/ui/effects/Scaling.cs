/*
 * Press and release each kill both tweens before starting their own, so the two never pull the
 * scale in different directions. Both targets come from the scale stored on waking.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Tweening;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>Press effect that shrinks the control to <see cref="downValue"/> of its size while held.</summary>
[LuaExport]
public sealed class Scaling : UIEffectShow
{
    public Vector3 srcScale = Vector3.One;
    public RectTransform? rt;
    public float time = 0.05f;
    public Ease ease = Ease.Linear;
    public float downValue = 0.95f;
    public Tween? outTween;
    public Tween? andTween;

    public override void OnDown()
    {
        andTween?.Kill();
        andTween = null;
        outTween?.Kill();
        // Reckoned from the stored scale, not the current one, so quick repeated presses don't
        // compound: 2 at 0.95 gives 1.9 each time.
        var target = new Vector3(srcScale.X * downValue, srcScale.Y * downValue, 0);
        outTween = Scale(target, () => outTween = null);
    }

    public override void OnUp()
    {
        outTween?.Kill();
        outTween = null;
        andTween?.Kill();
        andTween = Scale(srcScale, () => andTween = null);
    }

    protected override void Awake()
    {
        rt = SceneObject.GetComponent<RectTransform>();
        srcScale = Transform.LocalScale;
    }

    /// <summary>
    /// Undoes a press cut short by disabling.
    /// </summary>
    protected override void OnEnable() => Transform.LocalScale = srcScale;

    protected override void OnDestroy()
    {
        outTween?.Kill();
        andTween?.Kill();
    }

    /// <summary>
    /// Without a positive time the scale jumps at once and forget is not called; the returned null
    /// clears the caller's field instead.
    /// </summary>
    private Tween? Scale(Vector3 target, Action forget)
    {
        if (time <= 0)
        {
            Transform.LocalScale = target;
            return null;
        }
        return Transform.TweenScale(target, time).SetEase(ease).OnComplete(forget);
    }
}
