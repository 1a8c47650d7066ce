using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.EventSystems;
using Quarry.Engine.InputSystem;
using Input = Quarry.Engine.InputSystem.Input;

namespace Quarry.Framework;

/// <summary>
/// The touch trail: while the pointer is held a pooled copy of the effect follows it; a released copy
/// lingers <see cref="destroyDelay"/> seconds before it goes back to the pool. One per scene.
/// </summary>
[LuaExport]
public sealed class UIClickEffect : Behaviour
{
    /// <summary>Whether the trail shows at all (a player setting).</summary>
    public static bool bShowClickEffect = true;

    public string effectGoPath = "Origin/effect_UI_dianji.prefab";
    public float destroyDelay = 1;
    public SceneObject? effectGo;
    public Vector3 dragPoint;
    public SceneObject? dragObj;
    public List<SceneObject> freeList = [];
    public bool preUpdateClickable;
    public bool pressed;

    /// <summary>Turns the trail on or off for the whole game.</summary>
    public static void SetClickEffectEnable(bool value) => bShowClickEffect = value;

    /// <summary>Gives back to the pool every released copy but the latest, which is still fading.</summary>
    public void DestroyDelay()
    {
        while (freeList.Count > 1)
        {
            var obj = freeList[0];
            freeList.RemoveAt(0);
            PoolManager.Free(obj);
        }
    }

    protected override void Start()
    {
        if (LoadManager.Instance is not { } loader)
            return;
        loader.LoadAsync(effectGoPath, asset =>
        {
            if (!IsAlive)
                return;
            effectGo = asset switch
            {
                SceneObject obj => obj,
                // A prefab document becomes one kept, inactive template under this object, for the pool to copy.
                Quarry.Engine.PrefabAsset prefab => Template(prefab),
                _ => null,
            };
        });
    }

    protected override void Update()
    {
        if (effectGo is null || !bShowClickEffect)
        {
            // A trail switched off mid-stroke goes back to the pool rather than staying on screen, and the
            // stroke is over, so the next press draws again.
            if (dragObj is not null)
                PoolManager.Free(dragObj);
            dragObj = null;
            pressed = false;
            return;
        }
        var touch = Input.TouchCount == 1 ? Input.GetTouch(0) : (Touch?)null;
        if (Input.GetMouseButtonUp(0) || touch is { Phase: TouchPhase.Ended })
        {
            if (dragObj is not null)
            {
                StartCoroutine(DestroyLater());
                freeList.Add(dragObj);
                dragObj = null;
            }
            pressed = false;
        }
        else if (Input.GetMouseButton(0) || touch is { Phase: TouchPhase.Moved })
        {
            if (dragObj is null && !pressed && preUpdateClickable)
                dragObj = PoolManager.SpawnTemplate(effectGo);
            pressed = true;
            if (dragObj is { IsAlive: true } && UIManager.uiCamera is { IsAlive: true } camera)
            {
                var screen = touch is { } t ? t.Position : Input.MousePosition;
                dragPoint = new Vector3(screen.X, screen.Y, 4);
                dragObj.Transform.Position = camera.ScreenToWorldPoint(dragPoint);
            }
        }
        preUpdateClickable = EventSystem.Current is not null && KClick.CanClick;
    }

    protected override void OnDestroy()
    {
        foreach (var obj in freeList)
            PoolManager.Free(obj);
        freeList.Clear();
        if (dragObj is not null)
            PoolManager.Free(dragObj);
        dragObj = null;
    }

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(destroyDelay);
        DestroyDelay();
    }

    private SceneObject Template(Quarry.Engine.PrefabAsset prefab)
    {
        var obj = (SceneObject)EngineObject.Instantiate((EngineObject)prefab, Transform);
        obj.SetActive(false);
        return obj;
    }
}
