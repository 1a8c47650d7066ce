using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// A breathing alpha loop on its graphic while enabled: fade to 0 over <see cref="Interval"/>, back to the
/// alpha it had over <see cref="Interval"/>, and again; in unscaled time when <see cref="RealTime"/>.
/// </summary>
[LuaExport]
public sealed class FadeInOut : Behaviour
{
    public float Interval = 0.5f;
    public bool RealTime = true;
    public Graphic? fadeTarget;
    public float currAlpha = 1;

    protected override void Awake()
    {
        fadeTarget = SceneObject.GetComponent<Graphic>();
        if (fadeTarget is null)
        {
            Enabled = false;
            return;
        }
        currAlpha = fadeTarget.Color.A;
    }

    protected override void OnEnable()
    {
        if (fadeTarget is null)
            return;
        fadeTarget.Color = fadeTarget.Color.WithAlpha(currAlpha);
        Fade(true);
    }

    // Each half starts when the previous fade has run its interval; a disabled component starts no more.
    private void Fade(bool fadingOut)
    {
        if (fadeTarget is not { IsAlive: true })
            return;
        fadeTarget.CrossFadeAlpha(fadingOut ? 0 : currAlpha, MathF.Max(Interval, 0.01f), RealTime).OnComplete(() =>
        {
            if (IsAlive && IsActiveAndEnabled)
                Fade(!fadingOut);
        });
    }
}
