namespace Vantor.UI;

/// <summary>A clickable UI element: a click on its rectangle (through the event system) or <see cref="Click"/> runs <see cref="OnClick"/>.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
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

    void IPointerClickHandler.OnPointerClick() => Click();
}
