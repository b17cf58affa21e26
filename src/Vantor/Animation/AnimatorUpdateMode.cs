namespace Vantor;

/// <summary>Which time an animator plays on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: a zero time scale holds it.</summary>
    Normal,

    /// <summary>Unscaled time, for UI that moves while the game is paused.</summary>
    UnscaledTime,
}
