using System.Numerics;

namespace Vantor.UI;

/// <summary>
/// The pointer as the event system hands it to handlers: where it is and where it was pressed (screen pixels, origin
/// at the bottom-left, as cameras and canvases count), how far it moved since the last event, the button, and the
/// objects involved: what the pointer is over, what took the press and what is being dragged.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 Position { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The movement since the previous pointer event.</summary>
    public Vector2 Delta { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>The topmost hit under the pointer at this event.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The topmost hit under the pointer when it was pressed.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object that took the press (its press or click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that drags with this press, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether releasing now would click <see cref="PointerPress"/>: a drag ends that.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Clicks in a row on the same object, each within half a second of the last.</summary>
    public int ClickCount { get; set; }

    /// <summary>The unscaled game time of the last click.</summary>
    public float ClickTime { get; set; }

    /// <summary>Whether a drag starts only after the pointer moved <see cref="EventSystem.PixelDragThreshold"/> pixels.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object under the pointer at this event (the current hit's object).</summary>
    public SceneObject? PointerEnter => PointerCurrentRaycast.SceneObject;

    public override string ToString() =>
        $"Position: {Position}, Press: {PressPosition}, Delta: {Delta}, Button: {Button}, Over: {PointerEnter?.Name}, Pressed: {PointerPress?.Name}, Dragging: {Dragging}";
}
