namespace Vantor.UI;

/// <summary>The screen behind an open dropdown list: a click on it closes the list without choosing.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public DropdownList? List { get; set; }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => List?.Dismiss();
}
