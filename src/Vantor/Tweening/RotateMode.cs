namespace Vantor.Tweening;

/// <summary>How a rotation tween reads its end value (Euler degrees).</summary>
public enum RotateMode
{
    /// <summary>The end value is the rotation to reach.</summary>
    Absolute,

    /// <summary>The end value is added to the start rotation about the object's own axes.</summary>
    LocalAxisAdd,

    /// <summary>The end value is added to the start rotation about the world axes.</summary>
    WorldAxisAdd,
}
