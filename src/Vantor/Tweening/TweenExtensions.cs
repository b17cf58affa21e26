namespace Vantor.Tweening;

/// <summary>Settings of a tween, chained after it is made (each returns the tween, keeping its type).</summary>
public static class TweenExtensions
{
    /// <summary>Sets the object that kills and go-tos by target find this tween by; null clears it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>Seconds to wait before the duration starts to run.</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        tween.SetDelayCore(delay);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.SetAutoKillCore(autoKill);
        return tween;
    }

    /// <summary>Lets the tween go back to a pool after it is killed (do not keep references to it then).</summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable = true) where T : Tween
    {
        tween.SetRecyclableCore(recyclable);
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float timeScale) where T : Tween
    {
        tween.TimeScale = timeScale;
        return tween;
    }

    /// <summary>Runs each time the tween starts playing (after its delay), at the advance that follows the play.</summary>
    public static T OnPlay<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetOnPlay(action);
        return tween;
    }

    /// <summary>Runs when the tween reaches its end, by playing or by a go-to; not when it is killed without completing.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetOnComplete(action);
        return tween;
    }
}
