namespace Vantor.UI;

/// <summary>Receives the pointer coming over the object (or over one of its children).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
