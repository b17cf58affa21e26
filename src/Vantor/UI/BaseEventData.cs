namespace Vantor.UI;

/// <summary>What every event of the event system carries: the event system that sends it and whether a handler used it up.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? CurrentEventSystem { get; internal set; } = eventSystem;

    /// <summary>The event system's selected object.</summary>
    public SceneObject? SelectedObject
    {
        get => CurrentEventSystem?.CurrentSelectedObject;
        set => CurrentEventSystem?.SetSelectedObject(value, this);
    }

    public bool Used { get; private set; }

    /// <summary>Marks the event as handled; the event system sends nothing more for it (no click after a used press, for example).</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
