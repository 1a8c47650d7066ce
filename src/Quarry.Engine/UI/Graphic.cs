using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tweening;

namespace Quarry.Engine.UI;

/// <summary>
/// Something a canvas draws: a colour, a material, a mesh of quads built in its rectangle's local space and
/// passed through the object's mesh modifiers in component order. Raycast targets receive pointer events.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Material? material;
    private Color color = Color.White;

    public bool RaycastTarget = true;

    // PERF: mesh building runs on the main thread only, so one list serves every graphic.
    private static readonly List<IMeshModifier> modifiers = [];
    private static bool buildingMesh;

    private Color tint = Color.White;
    private Tween? tintTween;
    private Tween? crossFade;

    /// <summary>Colour a control's state multiplies in when drawing, apart from <see cref="Color"/>.</summary>
    public Color Tint => tint;

    /// <summary>Moves the state tint to <paramref name="target"/> over <paramref name="duration"/> seconds of real time.</summary>
    public void SetTint(Color target, float duration)
    {
        tintTween?.Kill();
        tintTween = null;
        if (duration <= 0 || !World.HasCurrent)
        {
            tint = target;
            return;
        }
        tintTween = TweenEngine.Default.To(() => tint, c => tint = c, target, duration).SetEase(Ease.Linear).SetUpdate(true);
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The material drawn with: the graphic's own when set, else the shared UI material.</summary>
    public Material Material
    {
        get => material ?? Material.DefaultUi;
        set => material = value;
    }

    /// <summary>Whether the graphic has a material of its own (not the shared one).</summary>
    public bool HasOwnMaterial => material != null;

    /// <summary>The graphic's own copy of its material, made on first use so changes touch only it.</summary>
    public Material MaterialInstance
    {
        get
        {
            if (material == null || ReferenceEquals(material, Material.DefaultUi))
                material = new Material(Material.DefaultUi);
            return material;
        }
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled)
                    return c;
            }
            return null;
        }
    }

    /// <summary>Texture of slot 0 of the mesh.</summary>
    public virtual object? MainTexture => Material.MainTexture;

    /// <summary>Builds the mesh and runs the modifiers.</summary>
    public void BuildMesh(UIMesh mesh)
    {
        mesh.Clear();
        mesh.Textures[0] = MainTexture;
        OnPopulateMesh(mesh);
        // A modifier that builds another graphic's mesh gets a list of its own.
        var list = buildingMesh ? new List<IMeshModifier>() : modifiers;
        var outer = !buildingMesh;
        buildingMesh = true;
        try
        {
            SceneObject.GetComponents(list);
            foreach (var modifier in list)
            {
                if (modifier is Behaviour { IsActiveAndEnabled: false })
                    continue;
                modifier.ModifyMesh(mesh);
            }
        }
        finally
        {
            if (outer)
                buildingMesh = false;
        }
    }

    /// <summary>Whether a screen point (y up) that lies in the rectangle hits the graphic; images may refine it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Vector2 localPoint) => true;

    /// <summary>Sizes the rectangle to the content's own size.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Fades the colour's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public Tween CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        // A cross-fade replaces the previous one; the graphic's other tweens go on.
        crossFade?.Kill();
        return crossFade = TweenEngine.Default.To(() => color.A, a => color.A = a, alpha, duration)
            .SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetTarget(this);
    }

    public Tween CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        crossFade?.Kill();
        if (!useAlpha)
            target.A = color.A;
        return crossFade = TweenEngine.Default.To(() => color, c => color = c, target, duration)
            .SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetTarget(this);
    }

    protected abstract void OnPopulateMesh(UIMesh mesh);

    protected override void Awake()
    {
        if (SceneObject.GetComponent<RectTransform>() == null)
            SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnDestroy()
    {
        tintTween?.Kill();
        TweenEngine.Default.Kill(this);
    }
}
