namespace Vantor.Tweening;

/// <summary>How a path tween that orients its target along the path turns it.</summary>
public enum PathMode
{
    /// <summary>The target's forward (+Z) looks along the path, its up as near +Y as the path allows.</summary>
    Full3D,

    /// <summary>
    /// A flat path in the screen plane (XY), seen by a camera that looks along Z: the target turns about Z only, its
    /// +X (the way a flat sprite faces) along the path's direction in that plane, whatever the path does in depth.
    /// </summary>
    TopDown2D,
}
