namespace Vantor.UI;

/// <summary>One option of an open dropdown list: the pointer over it highlights it, a click chooses it.</summary>
internal sealed class DropdownItem : Behaviour, IPointerEnterHandler, IPointerClickHandler
{
    public DropdownList? List { get; set; }

    public int Index { get; set; }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => List?.Highlight(Index);

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => List?.Choose(Index);
}
