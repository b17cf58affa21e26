using System.Numerics;

namespace Vantor.Tweening;

/// <summary>
/// The tween engine of the current engine: makes tweens and sequences, kills and moves them by target, and holds the
/// defaults of new tweens. Its state lives per engine (dropped when a new engine starts); it needs no set-up, but
/// <see cref="Init"/> sizes it for the expected number of tweens. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly Func<float, float, float, float> FloatInterpolation = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Color, Color, float, Color> ColorInterpolation = Color.LerpUnclamped;
    private static readonly Func<Vector3, Vector3, float, Vector3> VectorInterpolation = static (a, b, t) => a + (b - a) * t;

    /// <summary>Whether new tweens play by themselves (from the next frame). Default true.</summary>
    public static bool DefaultAutoPlay
    {
        get => Runner.Defaults.AutoPlay;
        set => Runner.Defaults = Runner.Defaults with { AutoPlay = value };
    }

    /// <summary>Whether new tweens are killed when they complete. Default true.</summary>
    public static bool DefaultAutoKill
    {
        get => Runner.Defaults.AutoKill;
        set => Runner.Defaults = Runner.Defaults with { AutoKill = value };
    }

    /// <summary>The ease of new tweens. Default <see cref="Ease.OutQuad"/>.</summary>
    public static Ease DefaultEase
    {
        get => Runner.Defaults.Ease;
        set => Runner.Defaults = Runner.Defaults with { Ease = value };
    }

    /// <summary>Whether new tweens go back to a pool when killed. Default false.</summary>
    public static bool DefaultRecyclable
    {
        get => Runner.Defaults.Recyclable;
        set => Runner.Defaults = Runner.Defaults with { Recyclable = value };
    }

    public static TweenLogBehaviour LogBehaviour
    {
        get => Runner.LogBehaviour;
        set => Runner.LogBehaviour = value;
    }

    /// <summary>Whether <see cref="Init"/> ran since the engine started or the tween engine was cleared.</summary>
    public static bool IsInitialised => Runner.IsInitialised;

    /// <summary>Tweens and sequences of their own that are alive (tweens inside sequences not counted).</summary>
    public static int ActiveCount => Runner.ActiveCount;

    /// <summary>Killed recyclable tweens waiting in the pools.</summary>
    public static int PooledCount => Runner.PooledCount;

    internal static TweenRunner Runner
    {
        get
        {
            var engine = Engine.Current;
            var runner = engine.GetSubsystem<TweenRunner>();
            runner.Attach(engine);
            return runner;
        }
    }

    /// <summary>
    /// Makes room for <paramref name="tweenCapacity"/> tweens and <paramref name="sequenceCapacity"/> sequences and
    /// sets the log behaviour. Running again keeps the tweens alive; more tweens than the room still work.
    /// </summary>
    public static void Init(int tweenCapacity = 200, int sequenceCapacity = 50,
        TweenLogBehaviour logBehaviour = TweenLogBehaviour.Default) =>
        Runner.Init(tweenCapacity, sequenceCapacity, logBehaviour);

    /// <summary>An empty sequence.</summary>
    public static Sequence Sequence() => Runner.Create<Sequence>(0f);

    /// <summary>Tweens a float from what <paramref name="getter"/> gives when it starts to <paramref name="endValue"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(getter, setter, endValue, duration, FloatInterpolation);

    /// <summary>Tweens a colour (all four channels) to <paramref name="endValue"/>.</summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(getter, setter, endValue, duration, ColorInterpolation);

    /// <summary>Tweens a vector to <paramref name="endValue"/>.</summary>
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(getter, setter, endValue, duration, VectorInterpolation);

    /// <summary>Kills every tween whose target is <paramref name="target"/>, and every sequence that drives one; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runner.Kill(target, complete);
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    /// <summary>
    /// Moves every tween (or sequence) of its own whose target is <paramref name="target"/> to <paramref name="position"/>
    /// seconds; paused there unless <paramref name="andPlay"/>. Returns how many.
    /// </summary>
    public static int Goto(object target, float position, bool andPlay = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runner.Goto(target, position, andPlay);
    }

    /// <summary>Empties the pools of killed recyclable tweens.</summary>
    public static void ClearCachedTweens() => Runner.ClearPools();

    /// <summary>Kills every tween without completing it, empties the pools and puts every default back.</summary>
    public static void Clear() => Runner.Clear();

    internal static T Create<T>(float duration) where T : Tween, new() => Runner.Create<T>(duration);

    private static ValueTween<T> Make<T>(Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> interpolate) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Runner.Create<ValueTween<T>>(duration);
        tween.Setup(getter, setter, endValue, interpolate);
        return tween;
    }
}
