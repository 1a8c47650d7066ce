/*
 * Raises one event from two inputs, a left pointer click or a submit, and ignores either while the
 * button is inactive, disabled or not interactable.
 */
using Quarry.Engine.EventSystems;

namespace Quarry.Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked or submitted.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left && IsActiveAndEnabled && IsInteractable())
            OnClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
            OnClick.Invoke();
    }
}
