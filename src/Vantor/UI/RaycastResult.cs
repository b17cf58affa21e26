using System.Numerics;

namespace Vantor.UI;

/// <summary>One object under the pointer as the event system's raycast finds it; the results come topmost first.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;

    /// <summary>What found it: the canvas of a UI element, or the physics raycaster of a 3D object.</summary>
    public Component? Module;

    /// <summary>The distance from the camera, for 3D objects; 0 for UI elements.</summary>
    public float Distance;

    /// <summary>The place in the list of results.</summary>
    public int Index;

    /// <summary>The place of a UI element in its canvas's drawing order (later draws on top).</summary>
    public int Depth;

    /// <summary>The sorting order of the element's canvas.</summary>
    public int SortingOrder;

    /// <summary>The pointer position that was cast, screen pixels from the bottom-left.</summary>
    public Vector2 ScreenPosition;

    /// <summary>The hit point and surface normal of a 3D object.</summary>
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;

    public readonly bool IsValid => SceneObject is not null;

    public override readonly string ToString() => $"{SceneObject?.Name} (index {Index}, depth {Depth}, distance {Distance})";
}
