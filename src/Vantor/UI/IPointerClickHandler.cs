namespace Vantor.UI;

/// <summary>Receives a click: a press and a release on the same object without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
