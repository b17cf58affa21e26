namespace Vantor.UI;

/// <summary>Receives the press of the pointer over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
