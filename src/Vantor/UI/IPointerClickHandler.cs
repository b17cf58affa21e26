namespace Vantor.UI;

/// <summary>A UI element that the event system hands a click on its rectangle to.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}
