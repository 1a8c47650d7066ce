/*
 * Lets code attach listeners to UI events without writing a handler class. Each handler method
 * passes its event data to Raise with the matching kind, and Raise invokes the callback of every
 * entry in Triggers that has this kind. Entries come from AddListener or are put into Triggers
 * directly. An override that does not call the base method silences the listeners of that kind.
 */
namespace Quarry.Engine.EventSystems;

/// <summary>
/// Receives every event-system event and calls the listeners of the matching entries. Subclasses may
/// override the handler methods instead.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Values follow position, from PointerEnter = 0 to Cancel = 16, so inserting a kind in the
    /// middle renumbers those after it and changes the meaning of stored numbers.
    /// </summary>
    public enum EventTriggerType
    {
        PointerEnter,
        PointerExit,
        PointerDown,
        PointerUp,
        PointerClick,
        Drag,
        Drop,
        Scroll,
        UpdateSelected,
        Select,
        Deselect,
        Move,
        InitializePotentialDrag,
        BeginDrag,
        EndDrag,
        Submit,
        Cancel,
    }

    /// <summary>One event kind and the listeners it calls.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public UI.UIEvent<BaseEventData> Callback = new();
    }

    /// <summary>
    /// May hold several entries of one kind; Raise calls them in list order.
    /// </summary>
    public List<Entry> Triggers { get; set; } = [];

    /// <summary>Adds a listener for an event kind (making the entry when needed).</summary>
    public void AddListener(EventTriggerType type, Action<BaseEventData> listener)
    {
        // Reuses the first entry of this kind, so repeated calls share one callback instead of
        // adding entries.
        var entry = Triggers.Find(e => e.EventId == type);
        if (entry == null)
        {
            entry = new Entry { EventId = type };
            Triggers.Add(entry);
        }
        entry.Callback.AddListener(listener);
    }

    private void Raise(EventTriggerType id, BaseEventData data)
    {
        // Iterates over a copy because a listener may add or remove entries, which would break
        // enumeration of the live list. An entry added meanwhile is first called at the next
        // event, and one removed meanwhile is still called this time.
        foreach (var e in Triggers.ToArray())
        {
            if (e.EventId == id)
                e.Callback.Invoke(data);
        }
    }

    /// <summary>
    /// The pointer handlers pass on their PointerEventData, so a listener can cast its argument to
    /// that type to read pointer details.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);

    public virtual void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);

    /// <summary>
    /// From here on the handlers receive plain BaseEventData, so listeners of these kinds should
    /// not count on pointer details.
    /// </summary>
    public virtual void OnUpdateSelected(BaseEventData eventData) => Raise(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Raise(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Raise(EventTriggerType.Deselect, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Raise(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Raise(EventTriggerType.Cancel, eventData);
}
