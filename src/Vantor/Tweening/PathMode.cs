namespace Vantor.Tweening;

/// <summary>How a path tween that orients its target along the path turns it.</summary>
public enum PathMode
{
    /// <summary>The target's forward (+Z) looks along the path, its up as near +Y as the path allows.</summary>
    Full3D,

    /// <summary>The path is seen in the XY plane: the target turns about Z only, its +X along the path.</summary>
    TopDown2D,
}
