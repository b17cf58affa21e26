namespace Vantor.UI;

/// <summary>Receives every movement of a drag that started on the object; an object needs this to be dragged at all.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
