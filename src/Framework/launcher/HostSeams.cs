using Vantor;

namespace UnusedInVesk;

/// <summary>
/// What the host component hands to parts that live elsewhere: the tween engine, the Android bridge and the
/// frame-rate overlay. Each part installs its own entry once; an entry left unset is skipped.
/// </summary>
public static class HostSeams
{
    /// <summary>Initialises the tween engine with room for (tweens, sequences), logging errors only.</summary>
    public static Action<int, int>? InitTweens;

    /// <summary>Kills every tween without completing it, clears the cached tweens and resets the tween engine.</summary>
    public static Action? ResetTweens;

    /// <summary>Adds the Android bridge component to the host's scene object.</summary>
    public static Action<SceneObject>? AddAndroidBridge;

    /// <summary>Adds the frame-rate overlay component to the host's scene object and returns it.</summary>
    public static Func<SceneObject, Behaviour?>? AddFpsOverlay;

    /// <summary>Stores a launch configuration text handed over by a host or a script in the launcher.</summary>
    public static Action<string>? SetCommandLine;
}
