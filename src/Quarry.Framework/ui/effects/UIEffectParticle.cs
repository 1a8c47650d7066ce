using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// Press effect that plays a particle copy on the control when it is pressed and when it is released, each
/// with a cool-down in seconds; the copies sort just above the canvas of <see cref="ParentObject"/>.
/// </summary>
[LuaExport]
public sealed class UIEffectParticle : UIEffectShow
{
    private const int UiLayer = 5;
    private const int OrderWithoutCanvas = 10000;

    public SceneObject? ParentObject;
    public ParticleSystem? ParticleClickDown;
    public ParticleSystem? ParticleClickUp;
    public ParticleSystem? ParticleClickPress;
    public float DownCDTime;
    public float UpCDTime;
    public float PressCDTime;
    public SceneObject? ClickDown;
    public SceneObject? ClickUp;
    public SceneObject? ClickPress;
    public float ParticX;
    public float ParticY;
    public SceneObject? PicParentOnDown;
    public SceneObject? PicParentOnUp;
    public SceneObject? PicParentOnPress;
    public float timeDown;
    public float timeUp;
    public float timePress;
    public KClick? clickIntert;
    public Canvas? parentCanvers;

    public override void OnDown()
    {
        if (timeDown > 0 || ParticleClickDown is null || !Interactable)
            return;
        timeDown = DownCDTime;
        Fire(PicParentOnDown);
    }

    public override void OnUp()
    {
        if (timeUp > 0 || ParticleClickUp is null || !Interactable)
            return;
        timeUp = UpCDTime;
        Fire(PicParentOnUp);
    }

    protected override void Awake() => clickIntert = SceneObject.GetComponent<KClick>();

    protected override void Start()
    {
        // Added in code, the control may have got its KClick after this woke.
        clickIntert ??= SceneObject.GetComponent<KClick>();
        parentCanvers = ParentObject is null ? null : ParentObject.GetComponent<Canvas>() ?? ParentObject.Transform.GetComponentInParent<Canvas>(true, null);
        var own = SceneObject.GetComponent<ParticleSystem>();
        if (own is not null && parentCanvers is not null)
            own.SortingOrder = parentCanvers.SortingOrder + 1;
        PicParentOnDown = Prepare(ParticleClickDown, ClickDown);
        PicParentOnUp = Prepare(ParticleClickUp, ClickUp);
    }

    // Cool-downs run down by the frame's own time, whatever the fixed step is.
    protected override void Update()
    {
        var dt = Time.DeltaTime;
        timeDown -= dt;
        timeUp -= dt;
        timePress -= dt;
        HideSpent();
    }

    protected override void OnDisable() => HideSpent();

    private bool Interactable => clickIntert is not { IsAlive: true } || clickIntert.interactable;

    private void HideSpent()
    {
        if (clickIntert is not { IsAlive: true })
            return;
        if (timeDown <= 0 && PicParentOnDown is { IsAlive: true })
            PicParentOnDown.SetActive(false);
        if (timeUp <= 0 && PicParentOnUp is { IsAlive: true })
            PicParentOnUp.SetActive(false);
    }

    private static void Fire(SceneObject? copy)
    {
        if (copy is not { IsAlive: true })
            return;
        copy.SetActive(true);
        foreach (var system in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            // Each press starts the burst afresh.
            system.Stop(clear: true);
            system.Play();
        }
    }

    private SceneObject? Prepare(ParticleSystem? template, SceneObject? holder)
    {
        if (template is not { IsAlive: true })
            return null;
        // A press plays the burst once: the template and so its copies neither loop nor start by themselves.
        template.Loop = false;
        template.PlayOnAwake = false;
        var copy = EngineObject.Instantiate(template.SceneObject);
        if (copy.GetComponent<RectTransform>() is null)
            copy.AddComponent<RectTransform>();
        copy.SetParent((holder ?? SceneObject).Transform);
        copy.Layer = UiLayer;
        copy.Transform.LocalPosition = new System.Numerics.Vector3(ParticX, ParticY, 0);
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        var order = parentCanvers is null ? OrderWithoutCanvas : parentCanvers.SortingOrder + 1;
        foreach (var renderer in copy.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SceneObject.Layer = UiLayer;
            renderer.Enabled = true;
            renderer.SortingLayerName = "Default";
            renderer.SortingOrder = order;
        }
        copy.SetActive(false);
        return copy;
    }
}
