/*
 * Tracks pointer and selection events in three flags and derives one state from them, which picks
 * the tint of the target graphic. Each event handler updates its flag and then calls ApplyState,
 * which reads CurrentState afresh. Derived controls such as Scrollbar share IsInteractable and
 * must call the base OnEnable to get their first tint.
 */
using Quarry.Engine.EventSystems;

namespace Quarry.Engine.UI;

/// <summary>
/// Base of the controls: interactable (also through canvas groups), a target graphic tinted by the state
/// (normal, highlighted, pressed, selected, disabled), selection on press.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    private bool interactable = true;

    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f, 1);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds a colour change takes.</summary>
    public float FadeDuration = 0.1f;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyState();
        }
    }

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Evaluate(Transform).Interactable;

    /// <summary>
    /// The order sets the priority: a control that is hovered, selected and pressed shows Pressed,
    /// and after release it shows Selected rather than Highlighted.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public void Select()
    {
        // Does nothing without a current event system, or while that one reports a selection in
        // progress, so a selection handler can call this without nesting another change.
        if (EventSystem.Current is { } es && !es.AlreadySelecting)
            es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        if (IsInteractable())
            eventData.EventSystem?.SetSelectedObject(SceneObject, eventData);
        // The press is recorded even when the control is not interactable; CurrentState still
        // answers Disabled in that case, because it tests that first.
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left)
            return;
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyState();
    }

    protected override void Awake()
    {
        // A graphic that was already assigned is kept; otherwise the one on this object is used,
        // if there is one.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>
    /// The first tint is set without a fade, so the control does not appear in a stale colour and
    /// then blend.
    /// </summary>
    protected override void OnEnable() => ApplyState(true);

    protected override void OnDisable()
    {
        // Flags left set here would show a press or hover from before the control was disabled. No
        // tint is applied now, since OnEnable does that.
        IsPointerDown = IsPointerInside = HasSelection = false;
    }

    protected void ApplyState(bool instant = false)
    {
        if (TargetGraphic == null || !TargetGraphic.IsAlive)
            return;
        var tint = CurrentState switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        // A duration of zero switches at once; negative fade times are treated the same way.
        TargetGraphic.SetTint(tint, instant || FadeDuration <= 0 ? 0 : FadeDuration);
    }
}
