namespace Vantor.Tweening;

/// <summary>How a path tween that orients its target along the path turns it.</summary>
public enum PathMode
{
    /// <summary>The target's forward (+Z) looks along the path, its up as near +Y as the path allows.</summary>
    Full3D,

    /// <summary>
    /// The path is seen from above: the target turns about the vertical axis (Y) only, its forward (+Z) along the
    /// path's direction in the ground plane (XZ), and stays upright whatever the path does in height.
    /// </summary>
    TopDown2D,
}
