namespace Vantor.UI;

/// <summary>Receives the end of a drag (the release), wherever the pointer is then.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
