using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>Moves a UI element to where a world object shows on screen, every frame.</summary>
[LuaExport]
public sealed class UUIFollowTarget : Behaviour
{
    public Transform? target;
    public Camera? targetCamera;
    public Camera? uiCamera;
    public Transform? ui;
    public Canvas? canvas;
    public bool destroyUIWhenTargetDestroy;
    public bool changeScaleForDistance;

    /// <summary>The target's distance from the camera when initialised.</summary>
    public float Fomat;

    private CanvasGroup? hider;
    private float shownAlpha = 1;

    protected override void Start() => Init();

    /// <summary>Fills in missing cameras (the main one) and the element (this object), and takes the distance to scale by.</summary>
    public void Init()
    {
        if (target is null)
            return;
        targetCamera ??= Camera.Main;
        uiCamera ??= Camera.Main;
        ui ??= Transform;
        if (targetCamera is not null)
            Fomat = Vector3.Distance(target.Position, targetCamera.Transform.Position);
    }

    protected override void LateUpdate() => Follow();

    /// <summary>One step of following.</summary>
    public void Follow()
    {
        if (target is null || !target.IsAlive)
        {
            if (destroyUIWhenTargetDestroy && ui is { IsAlive: true })
                EngineObject.Destroy(ui.SceneObject);
            return;
        }
        if (ui is not { IsAlive: true } element || canvas is not { IsAlive: true } || targetCamera is not { IsAlive: true } cam)
            return;
        var screen = cam.WorldToScreenPoint(target.Position);
        // Behind the camera the projection mirrors onto the screen: hide instead.
        SetHidden(element, screen.Z < 0);
        if (screen.Z < 0)
            return;
        var rect = (RectTransform)canvas.Transform;
        var eventCamera = canvas.RootCanvas.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? null : uiCamera;
        if (element is RectTransform rt && RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), eventCamera, out var local))
            rt.AnchoredPosition = local;
        if (changeScaleForDistance)
        {
            var d = Vector3.Distance(target.Position, cam.Transform.Position);
            if (d != 0)
                element.LocalScale = new Vector3(Fomat / d);
        }
    }

    private void SetHidden(Transform element, bool hidden)
    {
        if (hidden)
        {
            if (hider is null)
            {
                hider = element.SceneObject.GetOrAddComponent<CanvasGroup>();
                shownAlpha = hider.Alpha;
            }
            hider.Alpha = 0;
        }
        else if (hider is { IsAlive: true })
        {
            hider.Alpha = shownAlpha;
            hider = null;
        }
    }
}
