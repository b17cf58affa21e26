namespace Vantor.UI;

/// <summary>Receives a submit (the Return key) while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
