namespace Vantor.UI;

/// <summary>
/// A clickable UI element: a click on its rectangle (through the event system), a submit while it is selected or
/// <see cref="Click"/> runs <see cref="OnClick"/>.
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler, ISubmitHandler
{
    public bool Interactable { get; set; } = true;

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
