namespace Vantor.Tweening;

/// <summary>The transform value a shake moves.</summary>
public enum ShakeProperty
{
    LocalPosition,
    LocalScale,

    /// <summary>The local rotation; the strength is in degrees.</summary>
    LocalRotation,
}
