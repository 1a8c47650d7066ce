/*
 * Hands pointer, drag and selection events to delegate fields, so a script can react to them
 * without a trigger class of its own. A caller obtains the listener through Get, which reuses the
 * one already on the object, and then assigns the fields it needs. Each override passes on the
 * listener's own SceneObject with the unchanged event data, and an event whose field is null is
 * dropped.
 */
using Quarry.Engine;
using Quarry.Engine.EventSystems;

namespace Quarry.Framework;

/// <summary>Forwards the event system's pointer and selection events of its object to script callbacks (object, event).</summary>
[LuaExport]
public class EventTriggerListener : EventTrigger
{
    /// <summary>
    /// Because Get returns the same listener to later callers, these fields are shared: assigning
    /// with = replaces a handler set elsewhere, while += keeps it.
    /// </summary>
    public Action<SceneObject, PointerEventData>? onClick;
    public Action<SceneObject, PointerEventData>? onDown;
    public Action<SceneObject, PointerEventData>? onEnter;
    public Action<SceneObject, PointerEventData>? onBeginDrag;
    public Action<SceneObject, PointerEventData>? onDrag;
    public Action<SceneObject, PointerEventData>? onEndDrag;
    public Action<SceneObject, PointerEventData>? onExit;
    public Action<SceneObject, PointerEventData>? onUp;
    /// <summary>
    /// Cancel and selection events carry only BaseEventData, so these handlers get no pointer
    /// position.
    /// </summary>
    public Action<SceneObject, BaseEventData>? onCancel;
    public Action<SceneObject, BaseEventData>? onSelect;
    public Action<SceneObject, BaseEventData>? onUpdateSelect;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject obj) =>
        obj.GetComponent<EventTriggerListener>() ?? obj.AddComponent<EventTriggerListener>();

    /// <summary>The listener of a component's object, added when it has none.</summary>
    public static EventTriggerListener Get(Component component) => Get(component.SceneObject);

    /// <summary>
    /// The override does not call the base method, so only the delegate field decides what a click
    /// does here.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject, eventData);

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject, eventData);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject, eventData);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject, eventData);

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject, eventData);

    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject, eventData);

    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);

    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);

    public override void OnCancel(BaseEventData eventData) => onCancel?.Invoke(SceneObject, eventData);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject, eventData);

    /// <summary>
    /// Feeds onUpdateSelect, whose name lacks the final "ed" of the engine method.
    /// </summary>
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject, eventData);
}
