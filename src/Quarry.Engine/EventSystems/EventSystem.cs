namespace Quarry.Engine.EventSystems;

/// <summary>
/// Routes input to UI objects: each frame the enabled input module processes pointers and keys, using
/// every enabled raycaster, nearest hit first. Disabling the component stops all event delivery.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> systems = [];
    private static readonly Comparison<RaycastResult> comparer = Compare;
    private SceneObject? selected;
    private bool selecting;

    /// <summary>Pixels a pointer must move before a drag begins.</summary>
    public int PixelDragThreshold = 10;

    public bool SendNavigationEvents = true;

    public static EventSystem? Current => systems.Count > 0 ? systems[^1] : null;

    public SceneObject? CurrentSelectedObject => selected is { IsAlive: true } ? selected : null;

    public bool AlreadySelecting => selecting;

    public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>Selects an object (deselecting the previous one); null clears the selection.</summary>
    public void SetSelectedObject(SceneObject? obj, BaseEventData? data = null)
    {
        if (selecting)
            return;
        if (obj == CurrentSelectedObject)
            return;
        data ??= new BaseEventData(this);
        selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
            selected = obj;
            ExecuteEvents.Execute(obj, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Hits of every enabled raycaster under the pointer, nearest first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        foreach (var r in BaseRaycaster.All)
        {
            if (r.IsActiveAndEnabled)
                r.Raycast(eventData, results);
        }
        results.Sort(comparer);
    }

    /// <summary>Whether a pointer (mouse -1 by default) is over an event-system object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => CurrentInputModule?.IsPointerOverObject(pointerId) ?? false;

    protected override void OnEnable()
    {
        systems.Remove(this);
        systems.Add(this);
    }

    protected override void OnDisable() => systems.Remove(this);

    protected override void OnDestroy() => systems.Remove(this);

    protected override void Update()
    {
        if (Current != this)
            return;
        BaseInputModule? module = null;
        foreach (var m in GetComponents<BaseInputModule>())
        {
            if (m.IsActiveAndEnabled && (m.ForceModuleActive || m.ShouldActivateModule() || module == null))
            {
                module = m;
                if (m.ForceModuleActive)
                    break;
            }
        }
        if (module != CurrentInputModule)
        {
            CurrentInputModule?.DeactivateModule();
            CurrentInputModule = module;
            module?.ActivateModule();
        }
        if (module != null)
        {
            module.UpdateModule();
            module.Process();
        }
    }

    /// <summary>
    /// Nearest first: as the raycasters' draw order says when they can tell; else higher raycaster priority,
    /// then sorting layer, order, draw depth, then distance.
    /// </summary>
    internal static int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.Module != null && b.Module != null)
        {
            var drawn = a.Module.CompareDrawOrder(a, b);
            if (drawn != 0)
                return drawn;
        }
        if (a.Module != b.Module && a.Module != null && b.Module != null)
        {
            var ca = a.Module.EventCamera;
            var cb = b.Module.EventCamera;
            if (ca != null && cb != null && ca.Depth != cb.Depth)
                return cb.Depth.CompareTo(ca.Depth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority)
                return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority)
                return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
        }
        if (a.SortingLayer != b.SortingLayer)
            return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder)
            return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.Depth != b.Depth && a.Module == b.Module)
            return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance)
            return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }
}
