/*
 * Sends input events to handler interfaces found on scene objects. Execute is the core: it calls a
 * functor on the live handlers of one object and reports whether there were any. ExecuteHierarchy
 * repeats that from an object towards the root and stops at the first object that answered, while
 * GetEventHandler makes the same walk without calling anything, so a caller can learn who would
 * respond. The static delegates are the functors to pass in, one for each kind of event, each
 * binding a handler interface to its method.
 */
namespace Quarry.Engine.EventSystems;

/// <summary>Delivers an event to the handlers of an object, or of the first object up its hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor)
        where T : class, IEventSystemHandler
    {
        // A missing or destroyed target counts as having no handler, so callers may pass a
        // remembered object without checking it first.
        if (target == null || !target.IsAlive)
            return false;
        var handlers = target.GetComponents<T>();
        var any = false;
        foreach (var h in handlers)
        {
            // Tested just before each call, so a handler that an earlier one in this loop disabled
            // is skipped.
            if (!IsLive(h))
                continue;
            // Set before the call: a handler that throws still counts as having received the
            // event, and ExecuteHierarchy stops at its object.
            any = true;
            try
            {
                functor(h, data);
            }
            catch (Exception e)
            {
                // The exception ends here, so the remaining handlers still run and the caller's
                // own state changes are completed.
                Logging.Log.Exception(e);
            }
        }
        return any;
    }

    /// <summary>Delivers to the first object from <paramref name="root"/> upwards with a handler; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (Execute(t.SceneObject, data, functor))
                return t.SceneObject;
        }
        return null;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that would handle <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
                return t.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// Uses the same IsLive test as Execute, so both agree on what a handler is. The object must
    /// not be null.
    /// </summary>
    public static bool CanHandle<T>(SceneObject obj)
        where T : class, IEventSystemHandler
    {
        foreach (var h in obj.GetComponents<T>())
        {
            if (IsLive(h))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Only a Behaviour can be switched off; a handler of another type is always live.
    /// </summary>
    private static bool IsLive(object handler) => handler is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>
    /// The pointer functors cast the data, so they need a PointerEventData. Any other event data
    /// throws inside Execute, which logs it and still returns true.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// From here on the functors pass the data uncast, so a plain BaseEventData is enough.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) => h.OnCancel(d);
}
