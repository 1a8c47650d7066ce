using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.EventSystems;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tweening;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// Owns the objects every screen is drawn into: the UI root "UICanvas" with its camera and event system,
/// the scene root "Canvas" of the current scene, the inner root "CanvasRoot" windows hang under, the
/// side masks of wide screens and temporary off-screen UI cameras. Loads windows, remembers them by file
/// name, and switches touch input off and on in nested blocks.
/// </summary>
[LuaExport]
public partial class UIManager : MonoSingleton<UIManager>
{
    /// <summary>Objects on layers up to this one move to the UI layers; higher layers are left alone.</summary>
    public const int UIMaskLayerChange = 20;

    /// <summary>The scene-space UI root ("Canvas" of the current scene).</summary>
    public static SceneObject? sceneRoot;

    public static Canvas? sceneCanvas;

    /// <summary>The world camera while in scene mode or fake scene mode.</summary>
    public static Camera? sceneCamera;

    public static Camera? hudCamera;

    /// <summary>The screen UI root, "UICanvas".</summary>
    public static SceneObject? uiRoot;

    public static Canvas? uiCanvas;

    public static Camera? uiCamera;

    /// <summary>Outstanding input blocks; input is on only at 0.</summary>
    public static int touchIndex;

    /// <summary>Live windows loaded without a new instance, by file name.</summary>
    public static Dictionary<string, SceneObject> UIObjects = new(StringComparer.Ordinal);

    /// <summary>Width of each side mask in UI units; 0 or less when the screen needs none.</summary>
    public static float maxAdjustWidth;

    /// <summary>The next canvas sorting order <see cref="MoveToTop"/> hands out.</summary>
    public static int TopLayer = FirstTopLayer;

    /// <summary>A flag for scripts; the framework never reads it.</summary>
    public static bool debug;

    /// <summary>Scratch list of <see cref="GetTopRaycastByPosition"/>.</summary>
    public static List<RaycastResult> forRaycastResults = [];

    /// <summary>Design width in UI units.</summary>
    public int DesignWidth = 720;

    /// <summary>Design height in UI units.</summary>
    public int DesignHeight = 1280;

    /// <summary>Called with (file name, 1.0) when a window load starts; gives a loader id.</summary>
    public Func<string, float, int>? startLoaderFunc;

    /// <summary>Called with (file name, loader id) when a window load ends, also when it failed.</summary>
    public Action<string, int>? endLoaderFunc;

    /// <summary>Number given to the next temporary camera.</summary>
    public int tmpCameraIndex = 1;

    private const int FirstTopLayer = 30000;
    private static readonly Comparison<RaycastResult> nearestFirst = NearestFirst;

    /// <summary>Counts one block more (false) or one less (true); the event system runs only when none is left.</summary>
    public static void EnableInput(bool enable)
    {
        touchIndex = Math.Max(0, enable ? touchIndex - 1 : touchIndex + 1);
        if (FindEventSystem() is { } es)
            es.Enabled = touchIndex == 0;
    }

    /// <summary>Switches the event system directly, leaving the count of blocks alone.</summary>
    public static void ForceEnableInput(bool enable)
    {
        if (FindEventSystem() is { } es)
            es.Enabled = enable;
    }

    /// <summary>Drops every block and turns input on.</summary>
    public static void ResetInput()
    {
        touchIndex = 0;
        EnableInput(true);
    }

    /// <summary>Fades a graphic's alpha; the tween is not disposed when it ends, the caller owns it.</summary>
    public static Tween GraphicDOFade(Graphic graphic, float value, float time, int loopNum, Ease easeType) =>
        graphic.TweenAlpha(value, time).SetLoops(loopNum).SetEase(easeType).SetAutoKill(false);

    /// <summary>
    /// The nearest object a raycaster hits at a screen position (the one of <paramref name="raycastObj"/>, else the UI
    /// canvas's), the nearest one <paramref name="filter"/> accepts when given; nothing without an "EventSystem".
    /// </summary>
    public static SceneObject? GetTopRaycastByPosition(Vector3 pos, SceneObject? raycastObj, Func<SceneObject, bool>? filter)
    {
        forRaycastResults.Clear();
        var raycaster = raycastObj is not null
            ? (EngineObject.Exists(raycastObj) ? raycastObj.GetComponent<GraphicRaycaster>() : null)
            : EngineObject.Exists(uiCanvas) ? uiCanvas!.GetComponent<GraphicRaycaster>() : null;
        var es = FindEventSystem();
        if (raycaster is null || es is null)
            return null;
        raycaster.Raycast(new PointerEventData(es) { Position = new Vector2(pos.X, pos.Y) }, forRaycastResults);
        forRaycastResults.Sort(nearestFirst);
        // The filter may run script code that raycasts again: walk a copy.
        foreach (var hit in forRaycastResults.ToArray())
        {
            if (hit.SceneObject is { IsAlive: true } obj && (filter is null || filter(obj)))
                return obj;
        }

        return null;
    }

    /// <summary>Draws the object over everything else so far: its own canvas with the next top sorting order.</summary>
    public static void MoveToTop(SceneObject go)
    {
        if (!EngineObject.Exists(go))
            return;
        var wasActive = go.ActiveSelf;
        go.SetActive(true);
        var canvas = go.GetOrAddComponent<Canvas>();
        go.GetOrAddComponent<GraphicRaycaster>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = TopLayer;
        TopLayer++;
        go.SetActive(wasActive);
    }

    /// <summary>Empties the process-wide state (a host that starts over).</summary>
    internal static void ResetStatics()
    {
        ClearReferences();
        touchIndex = 0;
        UIObjects.Clear();
        loading.Clear();
        maxAdjustWidth = 0;
        TopLayer = FirstTopLayer;
        debug = false;
        forRaycastResults.Clear();
    }

    protected override void OnDestroy()
    {
        ClearReferences();
        touchIndex = 0;
        UIObjects.Clear();
    }

    private static EventSystem? FindEventSystem() => SceneObject.Find("EventSystem")?.GetComponent<EventSystem>();

    /// <summary>Nearest first within one raycaster: sorting layer, order, then later drawn, then distance.</summary>
    private static int NearestFirst(RaycastResult a, RaycastResult b)
    {
        if (a.SortingLayer != b.SortingLayer)
            return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder)
            return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth)
            return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance)
            return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }
}
