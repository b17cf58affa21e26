namespace Vantor.UI;

/// <summary>Receives the start of a drag: the pointer moved far enough while pressed on the object.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
