using Vantor;
using Vantor.Tweening;

namespace UnusedInVesk;

/// <summary>
/// What the host component hands to parts that live elsewhere: the tween engine, the launch configuration and the
/// frame-rate overlay, each wired to its part (tests replace them). An entry left unset is skipped.
/// </summary>
public static class HostSeams
{
    /// <summary>Initialises the tween engine with room for (tweens, sequences), logging errors only.</summary>
    public static Action<int, int>? InitTweens = static (tweens, sequences) =>
        Tweens.Init(tweens, sequences, TweenLogBehaviour.ErrorsOnly);

    /// <summary>Kills every tween without completing it, drops the cached ones and resets the tween engine.</summary>
    public static Action? ResetTweens = static () =>
    {
        Tweens.KillAll(complete: false);
        Tweens.ClearCachedTweens();
        Tweens.Clear();
    };

    /// <summary>Stores a launch configuration text handed over by a host or a script in the launcher.</summary>
    public static Action<string>? SetCommandLine = static text => Launcher.CommandLine = text ?? string.Empty;

    /// <summary>Adds the frame-rate overlay component to the host's scene object and returns it.</summary>
    public static Func<SceneObject, Behaviour?>? AddFpsOverlay = AddDisabledFps;

    /// <summary>The overlay's own installer: the overlay, disabled, so that it starts nothing until it is switched on.</summary>
    public static Behaviour AddDisabledFps(SceneObject owner) => owner.AddComponent<Fps>(enabled: false);
}
