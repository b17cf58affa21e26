namespace Vantor.UI;

/// <summary>
/// A clickable UI element: a click on its rectangle (through the event system), a submit while it is selected or
/// <see cref="Click"/> runs <see cref="OnClick"/>. It shows hover, press, selection and a disabled state on its
/// graphic (<see cref="Selectable"/>).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks the button as the pointer would: nothing happens while it is inactive, disabled or not interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    void ISubmitHandler.OnSubmit(BaseEventData eventData) => Click();
}
