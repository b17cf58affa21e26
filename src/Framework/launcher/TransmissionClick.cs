using Vantor;
using Vantor.UI;

/// <summary>Passes a pointer click on its object (a UI element, or a 3D object under a camera's physics raycaster) on to <see cref="m_OnClick"/>.</summary>
public class TransmissionClick : Behaviour, IPointerClickHandler
{
    public UIEvent m_OnClick = new();

    public void OnPointerClick(PointerEventData eventData) => m_OnClick.Invoke();
}
