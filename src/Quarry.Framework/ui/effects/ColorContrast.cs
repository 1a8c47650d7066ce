using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tweening;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// Press effect that darkens every UI-shaded graphic of the control while it is held, and greys the control
/// out while it is not interactable. <see cref="downValue"/> is the share of brightness a press takes away;
/// the UI shader's "_Rate" is the brightness that is left (1 = unchanged).
/// </summary>
[LuaExport]
public sealed class ColorContrast : UIEffectShow
{
    public Dictionary<int, Graphic> mDict = [];
    public float time = 0.05f;
    public Ease ease = Ease.Linear;
    public float downValue = 0.35f;

    private bool collected;

    public override void OnDown()
    {
        Collect();
        foreach (var graphic in Live())
        {
            graphic.Material.KillTweens();
            graphic.Material.SetFloat(Material.Rate, 1 - downValue);
        }
    }

    public override void OnUp()
    {
        Collect();
        foreach (var graphic in Live())
            Restore(graphic);
    }

    /// <summary>Shown in colour when <paramref name="show"/>, in greys when not.</summary>
    public override void SetShowState(bool show)
    {
        Collect();
        foreach (var graphic in Live())
            graphic.Material.SetFloat(Material.ShowGray, show ? 0 : 1);
    }

    protected override void Awake() => Collect();

    protected override void OnEnable()
    {
        Collect();
        foreach (var graphic in Live())
        {
            try
            {
                if (graphic.Material.GetFloat(Material.Rate) != 1)
                    Restore(graphic);
            }
            catch (Exception)
            {
                Log.Error("Now material No HasProperty and _Rate");
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var graphic in Live())
            graphic.Material.KillTweens();
    }

    private void Restore(Graphic graphic)
    {
        var material = graphic.Material;
        material.KillTweens();
        if (time <= 0)
            material.SetFloat(Material.Rate, 1);
        else
            material.TweenFloat(Material.Rate, 1, time).SetEase(ease);
    }

    // Each graphic gets its own material so that pressing one control darkens nothing else.
    private void Collect()
    {
        if (collected)
            return;
        collected = true;
        foreach (var graphic in SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            try
            {
                if (!graphic.Material.HasProperty(Material.ShowGray))
                    continue;
            }
            catch (Exception)
            {
                Log.Error("Now material No HasProperty and _ShowGray");
                continue;
            }
            if (graphic.HasOwnMaterial)
                graphic.Material = new Material(graphic.Material);
            else
                _ = graphic.MaterialInstance;
            mDict[graphic.InstanceId] = graphic;
        }
    }

    private List<Graphic> Live() => [.. mDict.Values.Where(static g => g.IsAlive)];
}
