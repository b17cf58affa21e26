namespace Vantor.Tweening;

/// <summary>Which of the tween engine's own lines reach the engine log.</summary>
public enum TweenLogBehaviour
{
    /// <summary>Warnings (such as a tween killed because its target was destroyed) and errors.</summary>
    Default,

    /// <summary>Errors only; exceptions thrown by callbacks are always logged.</summary>
    ErrorsOnly,
}
