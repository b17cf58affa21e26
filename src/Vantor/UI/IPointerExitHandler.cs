namespace Vantor.UI;

/// <summary>Receives the pointer leaving the object (and its children).</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
