/*
 * Keeps an on/off state whose changes all pass through Set, which asks the group for leave, stores
 * the state, has the group turn the others off, updates the graphic and notifies listeners, in
 * that order. Clicks and submits reach it through InternalToggle. The toggle joins its group on
 * enabling and leaves it on disabling.
 */
using Quarry.Engine.EventSystems;

namespace Quarry.Engine.UI;

/// <summary>An on/off control: a click flips it; its <see cref="Graphic"/> (the check mark) shows only when on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>The check mark.</summary>
    public Graphic? Graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.UnregisterToggle(this);
            group = value;
            // A disabled toggle is only assigned here; OnEnable registers it later. Joining while
            // on turns the group's other toggles off, with their events.
            if (group != null && IsActiveAndEnabled)
            {
                group.RegisterToggle(this);
                if (isOn)
                    group.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left)
            InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected void InternalToggle()
    {
        // Guards user input only; code that sets IsOn gets past this check.
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        IsOn = !isOn;
    }

    protected virtual void Set(bool value, bool notify)
    {
        if (isOn == value)
            return;
        // A group that forbids switching everything off keeps its last toggle on.
        if (!value && group != null && group.IsActiveAndEnabled && !group.AllowSwitchOff && !group.AnyOtherToggleOn(this) && IsActiveAndEnabled)
            return;
        // Stored before the group is told, so listeners of the toggles being turned off already
        // see this one on, and their events come before its own.
        isOn = value;
        if (value && group != null && group.IsActiveAndEnabled && IsActiveAndEnabled)
            group.NotifyToggleOn(this, notify);
        PlayEffect();
        if (notify)
            OnValueChanged.Invoke(isOn);
    }

    protected void PlayEffect()
    {
        // Switches the whole scene object that carries the graphic.
        if (Graphic != null && Graphic.IsAlive)
            Graphic.SceneObject.SetActive(isOn);
    }

    protected override void Start() => PlayEffect();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group != null)
        {
            group.RegisterToggle(this);
            // The toggle enabled last wins: others that are on go off, here without events.
            if (isOn)
                group.NotifyToggleOn(this, false);
        }
        PlayEffect();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.UnregisterToggle(this);
    }
}
